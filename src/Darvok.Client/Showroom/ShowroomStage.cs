using System.Numerics;
using Darvok.Client.Core;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Client.Showroom;

/// <summary>
/// The showroom's 3D stage: a camera on a layer of its own drawing the menu's robot models under a soft key light
/// into a window-sized picture with a clear background, shown between the menu's backdrop and its screens. The
/// camera only draws while a model is shown.
/// </summary>
public sealed class ShowroomStage : CoreBehaviour
{
    /// <summary>The scene layer the showroom's models are on; the menu's own camera leaves it out.</summary>
    public const int LAYER = 8;

    /// <summary>Distance from the camera at which the models stand.</summary>
    public const float DEPTH = 12f;

    private readonly List<ShowroomRobot> _robots = [];
    private Camera _camera = null!;
    private RenderTexture _picture = null!;
    private RawImage _image = null!;

    public Camera Camera => _camera;

    public IReadOnlyList<ShowroomRobot> Robots => _robots;

    /// <summary>Builds the stage: its camera and light in <paramref name="scene"/>, its picture stretched over <paramref name="layer"/>.</summary>
    public static ShowroomStage Build(Scene scene, RectTransform layer)
    {
        var cameras = new List<Camera>();
        scene.FindObjectsOfType(cameras, includeInactive: true);
        foreach (var other in cameras)
        {
            other.CullingMask &= ~(1 << LAYER);
        }
        var picture = layer.CreateChild("Showroom Picture");
        picture.Stretch();
        var image = picture.Object.AddComponent<RawImage>();
        image.RaycastTarget = false;
        var texture = new RenderTexture(1, 1) { Name = "Showroom" };
        image.Texture = texture;

        var root = scene.CreateObject("Showroom Stage");
        root.Layer = LAYER;
        // Looking slightly down at the models shows the tops of their heads and parts.
        root.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 6 * MathF.PI / 180f, 0);
        var camera = root.AddComponent<Camera>();
        camera.IsMain = false;
        camera.FieldOfView = 30;
        camera.CullingMask = 1 << LAYER;
        camera.ClearColor = new Color(0, 0, 0, 0);
        camera.Depth = 10;
        camera.TargetTexture = texture;
        var light = scene.CreateObject("Showroom Light");
        // From the upper left in front of the models, as in the match.
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.45f, 0.75f, 0);
        light.AddComponent<DirectionalLight>().Intensity = 0.7f;

        var stage = root.AddComponent<ShowroomStage>();
        (stage._camera, stage._picture, stage._image) = (camera, texture, image);
        return stage;
    }

    /// <summary>A model standing in <paramref name="slot"/>'s rectangle on the screen, in showroom slot <paramref name="index"/>'s tint.</summary>
    public ShowroomRobot AddRobot(RectTransform slot, int index)
    {
        var robot = ShowroomRobot.Build(this, slot, index);
        _robots.Add(robot);
        return robot;
    }

    /// <summary>The world point at the stage's depth seen through screen pixel <paramref name="pixel"/>.</summary>
    public Vector3 StagePoint(Vector2 pixel)
    {
        var direction = _camera.ScreenPointToRay(pixel).Direction;
        var along = Math.Max(Vector3.Dot(direction, _camera.Transform.Forward), 1e-3f);
        return _camera.Transform.Position + direction * (DEPTH / along);
    }

    protected override void OnEnable()
    {
        // Soft: a bright ambient under a moderate key light, so that no side of a turning model goes dark.
        Engine.Rendering.AmbientColor = new Color(0.5f, 0.52f, 0.58f);
    }

    protected override void LateUpdate()
    {
        var shown = false;
        foreach (var robot in _robots)
        {
            shown |= robot.IsShown;
        }
        var size = Engine.Device.Display.Size;
        _picture.Resize((int)size.X, (int)size.Y);
        if (_camera.Enabled != shown)
        {
            _camera.Enabled = shown;
            _image.Enabled = shown;
        }
    }
}
