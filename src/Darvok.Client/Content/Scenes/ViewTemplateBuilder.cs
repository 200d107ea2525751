/*
 * Assembles the object trees for robots, bullets, pickups and explosions. Each method creates a
 * root under the given parent, adds child objects with their renderers, and then adds components
 * that receive those children through their initializers, so a part has to exist before the
 * component that refers to it. Robot and pickup roots stay at the simulation's height, while a
 * lowered child carries what belongs on the floor. Materials are made new on each call, whereas
 * the meshes in static fields are shared, so changing such a mesh affects its other users. Bursts
 * supplies the particles for both robots and explosions.
 */
using System.Numerics;
using Darvok.Client.Content.Art;
using Darvok.Client.Content.Sounds;
using Darvok.Client.Presentation.Audio;
using Darvok.Client.Presentation.Effects;
using Darvok.Client.Presentation.Player;
using Darvok.Client.Presentation.Views;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Simulation.Content.Maps;

namespace Darvok.Client.Content.Scenes;

/// <summary>The view templates of the match scene (robot, bullet, pickup) and the explosion effect, built under an inactive parent.</summary>
internal static class ViewTemplateBuilder
{
    private static readonly Mesh LocalRingMesh = ArtMesh.Ring(0.75f, 0.95f);
    private static readonly Mesh FlashMesh = MeshFactory.Sphere(0.5f, 6, 8);
    /// <summary>
    /// Built by a method that uses only its own locals, so the order of these static fields does
    /// not matter.
    /// </summary>
    private static readonly Mesh AimMesh = AimArrow();

    /// <summary>
    /// Builds the robot's tree and returns its root. The sound pool, footsteps controller and
    /// setups come from the caller and are only passed on as references.
    /// </summary>
    public static SceneObject Robot(SceneObject parent, AudioEffectPool robotSounds, FootstepAudioController footsteps, MatchAudioSetups setups)
    {
        var root = parent.CreateChild("Robot View");
        // The simulation places a robot at its centre, standing height above the floor; the model stands on the floor.
        var body = root.CreateChild("Body");
        body.Transform.LocalPosition = new Vector3(0, -MapBuilder.StandingHeight.ToFloat(), 0);
        // Rings and aim sign are siblings of the model, not children, so moving or tilting the
        // model leaves them flat on the floor.
        var model = body.CreateChild("Model");
        // No mesh is set here; the renderer is handed to CharacterCustomize and PlayerBlink below.
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Lit, "Robot");
        // As a child of the model, the weapon follows the model's movement, and the muzzle flash
        // follows the weapon.
        var weapon = model.CreateChild("Weapon");
        weapon.Transform.LocalPosition = new Vector3(0.68f, RobotArt.BODY_CENTER - 0.1f, 0.3f);
        var weaponRenderer = weapon.AddComponent<MeshRenderer>();
        weaponRenderer.SharedMaterial = new Material(Shader.Lit, "Weapon");
        weaponRenderer.Mesh = WeaponArt.Model(WeaponFamily.Gun);
        var flash = weapon.CreateChild("Muzzle Flash");
        flash.Transform.LocalPosition = new Vector3(0, 0.05f, 0.95f);
        flash.Transform.LocalScale = new Vector3(0.5f);
        var flashRenderer = flash.AddComponent<MeshRenderer>();
        flashRenderer.Mesh = FlashMesh;
        // Has the highest queue number in this class: 3000 for the aim sign and pickup ring, 3100
        // for the explosion ring, 3200 here.
        flashRenderer.SharedMaterial = new Material(Shader.Unlit, "Muzzle Flash") { Blend = BlendMode.Additive, RenderQueue = 3200 };
        // Flash, local ring and aim sign start inactive and stay hidden until a component that
        // holds them switches them on.
        flash.SetActive(false);

        var ring = body.CreateChild("Local Ring");
        ring.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        var ringRenderer = ring.AddComponent<MeshRenderer>();
        ringRenderer.Mesh = LocalRingMesh;
        ringRenderer.SharedMaterial = new Material(Shader.Unlit, "Local Ring") { Color = ArtPalette.Accent, CullBackFaces = false };
        ring.SetActive(false);

        var aim = body.CreateChild("Aim Sign");
        // Lifted to 0.04, above the local ring's 0.02, so that the two flat shapes do not share a
        // plane and flicker.
        aim.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        var aimRenderer = aim.AddComponent<MeshRenderer>();
        aimRenderer.Mesh = AimMesh;
        aimRenderer.SharedMaterial = new Material(Shader.Unlit, "Aim Sign") { Color = ArtPalette.Accent.WithAlpha(0.7f), Blend = BlendMode.Alpha, CullBackFaces = false, RenderQueue = 3000 };
        aim.SetActive(false);

        // Hangs from the root, not the lowered body, so bursts start at the robot's centre. It
        // needs its own object because Bursts rotates the one it is given.
        var fx = root.CreateChild("Fx");
        var particles = Bursts(fx, 64, 0.12f, 0.3f, 80, 6);

        root.AddComponent(new EntityView { Kind = EntityViewKind.Robot });
        var customize = root.AddComponent(new CharacterCustomize { Renderer = renderer });
        var animation = root.AddComponent(new AnimationController { Model = model.Transform, AttackSign = aim });
        var weaponController = root.AddComponent(new WeaponController { Weapon = weaponRenderer, MuzzleFlash = flash });
        var bars = root.AddComponent<PlayerUI>();
        var fxController = root.AddComponent(new PlayerFxController { Particles = particles });
        var blink = root.AddComponent(new PlayerBlink { Renderer = renderer, Customize = customize });
        var audio = root.AddComponent(new PlayerAudioController { Players = robotSounds, Setups = setups });
        // Comes last because it collects the components made above; a new part of the robot must
        // be created before this point to be handed over.
        root.AddComponent(new RobotView
        {
            Customize = customize,
            Animation = animation,
            Weapon = weaponController,
            Bars = bars,
            Fx = fxController,
            Blink = blink,
            LocalRing = ring,
            Audio = audio,
            Footsteps = footsteps,
        });
        return root;
    }

    /// <summary>
    /// Creates only the root with its two components; no mesh or material is assigned here.
    /// </summary>
    public static SceneObject Bullet(SceneObject parent)
    {
        var root = parent.CreateChild("Bullet View");
        root.AddComponent(new EntityView { Kind = EntityViewKind.Bullet });
        root.AddComponent<BulletView>();
        return root;
    }

    /// <summary>
    /// Builds a floor-level group with ring and icon, plus a separate audio object, and ties them
    /// together in EntityComponentPickup.
    /// </summary>
    public static SceneObject Pickup(SceneObject parent, GameSounds sounds, MatchAudioSetups setups)
    {
        var root = parent.CreateChild("Pickup View");
        // Pickups sit at standing height like robots; their ring lies on the floor.
        var ground = root.CreateChild("Ground");
        ground.Transform.LocalPosition = new Vector3(0, -MapBuilder.StandingHeight.ToFloat(), 0);
        // Holds both ring and icon, so one switch hides them together. The audio object is outside
        // the group and stays active, so a pickup sound is not cut off with the visuals.
        var group = ground.CreateChild("Active");
        var ring = group.CreateChild("Ring");
        ring.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        var ringRenderer = ring.AddComponent<MeshRenderer>();
        ringRenderer.Mesh = PickupArt.Ring;
        ringRenderer.SharedMaterial = new Material(Shader.Unlit, "Pickup Ring") { Blend = BlendMode.Additive, CullBackFaces = false, RenderQueue = 3000 };
        var icon = group.CreateChild("Icon");
        var iconRenderer = icon.AddComponent<MeshRenderer>();
        // The icon's mesh is left unset here; EntityComponentPickup gets the renderer.
        iconRenderer.SharedMaterial = new Material(Shader.Lit, "Pickup Icon");
        var audioObject = root.CreateChild("Audio");
        audioObject.AddComponent<Runtime.Audio.AudioSource>().OutputGroup = sounds.Effects;
        var audio = audioObject.AddComponent<AudioEffect>();
        root.AddComponent(new EntityView { Kind = EntityViewKind.Pickup });
        root.AddComponent(new EntityComponentPickup { ActiveGroup = group, Icon = iconRenderer, Ring = ringRenderer, PickupAudio = audio, PickupSound = setups.Pickup });
        return root;
    }

    /// <summary>
    /// Pairs a flat ring with a burst of sparks; the sparks sit on a child so that their rotation
    /// does not tilt the ring.
    /// </summary>
    public static SceneObject Explosion(SceneObject parent)
    {
        var root = parent.CreateChild("Explosion");
        var ring = root.CreateChild("Flash Ring");
        var ringRenderer = ring.AddComponent<MeshRenderer>();
        ringRenderer.Mesh = ArtMesh.Ring(0.7f, 1f, 40);
        ringRenderer.SharedMaterial = new Material(Shader.Unlit, "Explosion Ring") { Blend = BlendMode.Additive, CullBackFaces = false, RenderQueue = 3100 };
        var particles = Bursts(root.CreateChild("Sparks"), 80, 0.2f, 0.5f, 85, 5);
        (particles.MinSpeed, particles.MaxSpeed, particles.MinLifetime, particles.MaxLifetime) = (3, 8, 0.3f, 0.7f);
        root.AddComponent(new Presentation.Effects.Explosion { Ring = ringRenderer, Particles = particles });
        return root;
    }

    /// <summary>Additive particles that only fly when emitted, spraying upwards in a wide cone and falling back.</summary>
    private static ParticleSystem Bursts(SceneObject parent, int max, float minSize, float maxSize, float cone, float gravity)
    {
        // A quarter turn back around X maps local +Z to world up: (0, 0, 1) becomes (0, 1, 0).
        // This overwrites the rotation of the object passed in, so callers give it one made for
        // the particles alone.
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        // Gravity is passed as a positive strength and negated here: 6 becomes (0, -6, 0). Speeds
        // and lifetimes are left at their defaults, which Explosion then overrides.
        return parent.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Looping = false,
            EmissionRate = 0,
            MinSize = minSize,
            MaxSize = maxSize,
            ConeAngle = cone,
            Gravity = new Vector3(0, -gravity, 0),
            Blend = BlendMode.Additive,
            MaxParticles = max,
            SizeOverLifeEnd = 0.25f,
        });
    }

    /// <summary>
    /// Joins a long thin box and a short wide one further out, both along local +Z, the axis on
    /// which the muzzle flash also lies ahead of the weapon. White boxes leave the tint to the
    /// material.
    /// </summary>
    private static Mesh AimArrow()
    {
        var builder = new MeshBuilder("Aim Arrow");
        ArtMesh.Box(builder, new Vector3(0, 0, 2.2f), new Vector3(0.08f, 0.01f, 1.2f), Color.White, Color.White);
        ArtMesh.Box(builder, new Vector3(0, 0, 3.5f), new Vector3(0.25f, 0.01f, 0.15f), Color.White, Color.White);
        return builder.Build();
    }
}
