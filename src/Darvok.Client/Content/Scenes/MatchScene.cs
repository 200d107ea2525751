/*
 * Assembles the world side of a match: Build creates the scene's objects in order of dependence
 * and ends with a Gameplay component that receives the main services. Maps, sound pools and view
 * templates come first, then the two cameras, then the services that use them. References are
 * passed in object initialisers, so a part must exist before the one that takes it. Pool and
 * Cameras are helpers for Build; the focus transform made by Cameras links the follow camera,
 * GameCamera and SfxController.
 */
using System.Numerics;
using Darvok.Client.Content.Art;
using Darvok.Client.Content.Sounds;
using Darvok.Client.Input;
using Darvok.Client.Presentation.Audio;
using Darvok.Client.Presentation.Effects;
using Darvok.Client.Presentation.Views;
using Darvok.Client.Session;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;

namespace Darvok.Client.Content.Scenes;

/// <summary>
/// The match scene: one drawn map per playable map (the match's one switched on), the light, the player and
/// scene cameras, the view templates, the sound pools, the match services and the <see cref="Gameplay"/> root.
/// The in-match UI scene is merged into it by the loader, or loaded by the root when the scene is opened directly.
/// </summary>
public static class MatchScene
{
    /// <summary>
    /// MatchEffects and SfxController are given the same pool, so the two draw on the same six
    /// players.
    /// </summary>
    public const int WORLD_SOUND_PLAYERS = 6;
    public const int ROBOT_SOUND_PLAYERS = 8;
    public const int FOOTSTEP_PLAYERS = 3;

    public static void Build(Scene scene, GameSounds sounds)
    {
        var content = OfflineMatch.Content;
        scene.Engine.Rendering.AmbientColor = new Color(0.42f, 0.44f, 0.5f);
        scene.Engine.Rendering.BackgroundColor = ArtPalette.Hex(0x151A2B);
        var sun = scene.CreateObject("Sun");
        // Yaw 0.2 pi is 36 degrees and pitch 0.32 pi is 57.6 degrees, so the light falls at a
        // slant.
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI * 0.2f, MathF.PI * 0.32f, 0);
        sun.AddComponent<DirectionalLight>().Intensity = 0.75f;

        var selector = scene.CreateObject("Maps").AddComponent<MapSelector>();
        // Each map is built up front and left switched off; the selector is their parent and is
        // what Gameplay gets.
        foreach (var map in content.Maps)
        {
            MapArt.Build(selector.Object, map, content.Assets).Object.SetActive(false);
        }

        var setups = new MatchAudioSetups(sounds);
        var audioRoot = scene.CreateObject("Match Sounds");
        var worldSounds = Pool(audioRoot, "World", WORLD_SOUND_PLAYERS, sounds);
        var robotSounds = Pool(audioRoot, "Robots", ROBOT_SOUND_PLAYERS, sounds);
        var footstepSounds = Pool(audioRoot, "Footsteps", FOOTSTEP_PLAYERS, sounds);
        var footsteps = audioRoot.AddComponent(new FootstepAudioController { Players = footstepSounds, Setups = setups });

        var templates = scene.CreateObject("Templates");
        // Switched off before any template is built below it, so the templates serve as patterns
        // and don't appear in the scene themselves.
        templates.SetActive(false);
        var viewTemplates = new ViewTemplates
        {
            Robot = ViewTemplateBuilder.Robot(templates, robotSounds, footsteps, setups),
            Bullet = ViewTemplateBuilder.Bullet(templates),
            Pickup = ViewTemplateBuilder.Pickup(templates, sounds, setups),
        };
        // Kept apart from ViewTemplates because it goes to MatchEffects and not to GameEntities.
        var explosion = ViewTemplateBuilder.Explosion(templates);

        var bullets = scene.CreateObject("Bullets");
        var bulletRenderer = bullets.AddComponent<MeshRenderer>();
        // Additive blending gives the same sum in whatever order bullets are drawn, and with
        // culling off a face shows from both sides. Queue 3100 is later than the shadows' 2500.
        bulletRenderer.SharedMaterial = new Material(Shader.Unlit, "Bullets") { Blend = BlendMode.Additive, CullBackFaces = false, RenderQueue = 3100 };
        bullets.AddComponent(new BulletBatch { Renderer = bulletRenderer });
        scene.CreateObject("Player Bars").AddComponent<Presentation.Player.PlayerUIOverlay>();
        var shadows = scene.CreateObject("Robot Shadows");
        var shadowRenderer = shadows.AddComponent<MeshRenderer>();
        // After the opaque scene (so a robot's body hides the disc behind it), before bushes and bullets.
        shadowRenderer.SharedMaterial = new Material(Shader.Unlit, "Robot Shadows") { Blend = BlendMode.Alpha, CullBackFaces = false, RenderQueue = 2500 };
        shadows.AddComponent(new Presentation.Player.RobotShadowBatch { Renderer = shadowRenderer });

        var (playerCamera, sceneCamera, focus) = Cameras(scene);
        var services = scene.CreateObject("Match Services");
        var cache = services.CreateChild("Cache").AddComponent<GameCache>();
        var entities = services.CreateChild("Entities").AddComponent(new GameEntities { Templates = viewTemplates });
        var camera = services.CreateChild("Camera").AddComponent(new GameCamera { PlayerCamera = playerCamera, SceneCamera = sceneCamera, Focus = focus });
        var joysticks = services.CreateChild("Joysticks").AddComponent<JoystickController>();
        var input = services.CreateChild("Input").AddComponent(new GameplayInput { JoystickController = joysticks });
        var effects = services.CreateChild("Effects").AddComponent(new MatchEffects { ExplosionTemplate = explosion, WorldSounds = worldSounds, Setups = setups });
        // The listener is the camera focus, the point being watched, and not the camera itself.
        var sfx = services.CreateChild("Sfx").AddComponent(new SfxController { Players = worldSounds, Setups = setups, Listener = focus });
        var audio = SceneAudio.Build(scene, sounds, SceneAudio.MatchMusic(sounds));

        scene.CreateObject("Gameplay").AddComponent(new Gameplay
        {
            SceneAudio = audio,
            Cache = cache,
            Entities = entities,
            Camera = camera,
            GameplayInput = input,
            MapSelector = selector,
            PresentationServices = [effects, sfx],
        });
    }

    /// <summary>
    /// Creates count child objects, named from 1 as in "World 1", and wraps their effects in a
    /// pool. Each gets its AudioSource, routed to the effects group, before the AudioEffect that
    /// shares the object. A count of 0 would give an empty pool.
    /// </summary>
    private static AudioEffectPool Pool(SceneObject root, string name, int count, GameSounds sounds)
    {
        var players = new AudioEffect[count];
        for (var i = 0; i < count; i++)
        {
            var player = root.CreateChild(name + " " + (i + 1));
            player.AddComponent<Runtime.Audio.AudioSource>().OutputGroup = sounds.Effects;
            players[i] = player.AddComponent<AudioEffect>();
        }
        return new AudioEffectPool(players);
    }

    private static (Camera Player, Camera Scene, Transform Focus) Cameras(Scene scene)
    {
        var focus = scene.CreateObject("Camera Focus").Transform;
        // The same colour as BackgroundColor in Build; change the two together, or they will
        // differ.
        var clear = ArtPalette.Hex(0x151A2B);
        var player = scene.CreateObject("Player Camera");
        var playerCamera = player.AddComponent<Camera>();
        playerCamera.FieldOfView = GameCamera.FIELD_OF_VIEW;
        playerCamera.ClearColor = clear;
        playerCamera.FarClip = 300;
        player.AddComponent(new FollowCamera { Target = focus, Offset = GameCamera.FollowOffset, Damping = 6f, LookAtTarget = true });
        // Starts the camera where following a focus at the origin would put it, so the damping has
        // no distance to make up at first.
        player.Transform.Position = GameCamera.FollowOffset;
        player.Transform.LookAt(Vector3.Zero);

        var overview = scene.CreateObject("Scene Camera");
        var sceneCamera = overview.AddComponent<Camera>();
        sceneCamera.FieldOfView = GameCamera.FIELD_OF_VIEW;
        sceneCamera.ClearColor = clear;
        sceneCamera.FarClip = 300;
        // Same direction as the follow camera but 2.6 times as far from the origin; it gets no
        // FollowCamera, so it doesn't trail the focus.
        overview.Transform.Position = GameCamera.FollowOffset * 2.6f;
        overview.Transform.LookAt(Vector3.Zero);
        return (playerCamera, sceneCamera, focus);
    }
}
