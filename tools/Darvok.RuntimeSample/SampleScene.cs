/*
 * Builds the default scene, which brings together lit meshes, a custom shader, particles, a second
 * camera, an overlay, sound and a line. Build creates the objects one after another, with Solid as
 * the helper for the plain meshes. The public positions are shared with the program, which
 * projects them to pixels for its JSON file, so an object and its reported point move together.
 * The overlay shows the texture that the top-down camera draws into and the copy made by a
 * GrabPass.
 */
using System.Numerics;
using Darvok.Runtime.Audio;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;

namespace Darvok.RuntimeSample;

/// <summary>A few lit generated meshes on a floor, a particle burst and a line, seen from a fixed camera.</summary>
internal static class SampleScene
{
    public const string NAME = "Sample";

    /// <summary>
    /// The height 0.75 is half the 1.5 that Build passes to Cube, which rests the box on the floor
    /// at y 0; change both together.
    /// </summary>
    public static readonly Vector3 BoxPosition = new(-3f, 0.75f, 0f);
    public static readonly Vector3 SpherePosition = new(0f, 0.9f, 0f);
    public static readonly Vector3 CylinderPosition = new(3f, 0.9f, 0f);
    public static readonly Vector3 BurstPosition = new(0f, 3.2f, 1f);
    /// <summary>
    /// Slightly above the floor at y 0, as surfaces at the same depth would flicker.
    /// </summary>
    public static readonly Vector3 LineMiddle = new(0f, 0.05f, -2.5f);
    public static readonly Vector3 BannerPosition = new(0f, 1.7f, 4.5f);

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 6, -10);
        camera.Transform.LookAt(new Vector3(0, 0.8f, 0));
        var view = camera.AddComponent<Camera>();
        view.FieldOfView = 45;
        view.ClearColor = new Color(0.1f, 0.12f, 0.16f);

        var sun = scene.CreateObject("Sun");
        sun.Transform.LookAt(new Vector3(0.3f, -1f, 0.6f));
        sun.AddComponent<DirectionalLight>().Intensity = 0.9f;
        scene.Engine.Rendering.AmbientColor = new Color(0.3f, 0.3f, 0.32f);

        Solid(scene, "Floor", MeshFactory.Plane(16, 10), new Color(0.45f, 0.45f, 0.45f), Vector3.Zero);
        Solid(scene, "Box", MeshFactory.Cube(1.5f), new Color(0.9f, 0.15f, 0.1f), BoxPosition).AddComponent<BlobShadow>().Radius = 1.3f;
        Solid(scene, "Sphere", MeshFactory.Sphere(0.9f), new Color(0.15f, 0.85f, 0.2f), SpherePosition).AddComponent<BlobShadow>().Radius = 1.1f;
        Solid(scene, "Cylinder", MeshFactory.Cylinder(0.7f, 1.8f), new Color(0.15f, 0.3f, 0.95f), CylinderPosition).AddComponent<BlobShadow>().Radius = 1f;

        var banner = scene.CreateObject("Banner");
        banner.Transform.Position = BannerPosition;
        // The plane faces up; tipping it back by 90 degrees turns it toward the camera.
        banner.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var bannerMaterial = new Material(BannerShader.Create(), "Banner");
        // The names must match the uniforms in BannerShader; with _Split at 0.5 the half with the
        // lower texture x takes _ColorA.
        bannerMaterial.SetColor("_ColorA", new Color(0f, 0.9f, 0.9f));
        bannerMaterial.SetColor("_ColorB", new Color(1f, 0.5f, 0f));
        bannerMaterial.SetFloat("_Split", 0.5f);
        var bannerRenderer = banner.AddComponent<MeshRenderer>();
        bannerRenderer.Mesh = MeshFactory.Plane(4, 0.8f);
        bannerRenderer.SharedMaterial = bannerMaterial;

        var burst = scene.CreateObject("Burst");
        burst.Transform.Position = BurstPosition;
        var particles = burst.AddComponent<ParticleSystem>();
        // A fixed seed together with the fixed frame time of a counted run lets the burst come out
        // the same each time.
        particles.SetSeed(7);
        particles.EmissionRate = 0;
        particles.Bursts.Add(new ParticleBurst(0, 120));
        particles.ConeAngle = 180;
        particles.MinSpeed = 0.1f;
        particles.MaxSpeed = 0.5f;
        particles.MinSize = particles.MaxSize = 0.35f;
        particles.MinLifetime = particles.MaxLifetime = 4f;
        particles.StartColor = new Color(1f, 0.9f, 0.1f);
        particles.ColorOverLifeEnd = Color.White;

        // Same size as PictureOverlay.CameraPicture, so the picture is drawn without scaling.
        var cameraTexture = new RenderTexture(256, 144) { Name = "Top-down" };
        var topDown = scene.CreateObject("Top-down Camera");
        topDown.Transform.Position = SpherePosition + new Vector3(0, 10, 0);
        // The view runs straight down the Y axis, so Y can't serve as the up direction; Z is given
        // instead.
        topDown.Transform.LookAt(SpherePosition, Vector3.UnitZ);
        var topView = topDown.AddComponent<Camera>();
        topView.Projection = CameraProjection.Orthographic;
        topView.OrthographicSize = 2;
        topView.TargetTexture = cameraTexture;
        // Keeps the first camera as the main one, whose view the program uses to turn positions
        // into pixels.
        topView.IsMain = false;
        topView.Depth = -1;

        var overlay = scene.CreateObject("Overlay");
        // Inactive while it is wired up: OnEnable adds the grab pass only if Grab is already set,
        // so enabling the overlay earlier would leave the pass unregistered.
        overlay.SetActive(false);
        var pictures = overlay.AddComponent<PictureOverlay>();
        pictures.CameraTexture = cameraTexture;
        pictures.Grab = new GrabPass();
        overlay.SetActive(true);

        // A chime made in code, played through a mixer group as the scene opens.
        var mixer = new Darvok.Runtime.Audio.AudioMixer("Sample");
        var effects = mixer.CreateGroup("Effects");
        mixer.ExposeVolume("EffectsVolume", effects);
        mixer.SetFloat("EffectsVolume", -6f);
        var chime = Synth.Mix(Synth.Tone(Waveform.Sine, 660, 0.4f, 0.5f), Synth.Tone(Waveform.Triangle, 990, 0.4f, 0.2f));
        var sound = scene.CreateObject("Chime").AddComponent<AudioSource>();
        sound.Clip = Synth.ToClip("Chime", Synth.ApplyEnvelope(chime, new Envelope(0.01f, 0.1f, 0.6f, 0.2f)));
        sound.OutputGroup = effects;
        sound.PlayOnAwake = true;

        var line = scene.CreateObject("Line").AddComponent<LineRenderer>();
        // Ends 5 units to either side of LineMiddle, which keeps the reported point in the middle
        // of the line.
        line.SetPositions([LineMiddle - new Vector3(5, 0, 0), LineMiddle + new Vector3(5, 0, 0)]);
        line.StartWidth = line.EndWidth = 0.35f;
        line.StartColor = line.EndColor = new Color(0.95f, 0.1f, 0.9f);
    }

    private static SceneObject Solid(Scene scene, string name, Mesh mesh, Color color, Vector3 position)
    {
        var solid = scene.CreateObject(name);
        solid.Transform.Position = position;
        var renderer = solid.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        // A new material for each solid, so one colour can change without touching the others.
        renderer.SharedMaterial = new Material(Shader.Lit, name) { Color = color };
        return solid;
    }
}
