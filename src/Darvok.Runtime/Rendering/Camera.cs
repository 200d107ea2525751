using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.Rendering;

/// <summary>
/// Renders the scene from its object's position looking along its forward (+Z) axis (the world is
/// left-handed: +X right, +Y up, +Z forward), into the window
/// or into <see cref="TargetTexture"/>. Cameras draw in ascending <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public CameraProjection Projection { get; set; } = CameraProjection.Perspective;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public CameraClear Clear { get; set; } = CameraClear.Color;

    public float Depth { get; set; }

    /// <summary>Layers drawn: bit n set draws objects on layer n.</summary>
    public int CullingMask { get; set; } = -1;

    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Marks the camera that <see cref="RenderWorld.MainCamera"/> returns.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>Size in pixels of what this camera draws into, updated by the renderer (the window size headless).</summary>
    public Vector2 PixelSize => TargetTexture is not null ? new Vector2(TargetTexture.Width, TargetTexture.Height) : Engine.Device.Display.Size;

    public float Aspect => PixelSize.Y <= 0 ? 1f : PixelSize.X / PixelSize.Y;

    /// <summary>World to view space: X right, Y up, Z forward (left-handed, like the world).</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAtLeftHanded(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);

    /// <summary>View to clip space, depth from 0 at the near plane to 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix => Projection == CameraProjection.Perspective
        ? Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.DEG_TO_RAD, Aspect, NearClip, FarClip)
        : Matrix4x4.CreateOrthographicLeftHanded(OrthographicSize * 2 * Aspect, OrthographicSize * 2, NearClip, FarClip);

    /// <summary>Pixel position (from the top left) and distance along the view axis of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        var ndc = clip.W != 0 ? new Vector3(clip.X, clip.Y, clip.Z) / clip.W : Vector3.Zero;
        var size = PixelSize;
        return new Vector3((ndc.X + 1) / 2 * size.X, (1 - ndc.Y) / 2 * size.Y, view.Z);
    }

    /// <summary>The ray from the camera through a pixel (from the top left).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var size = PixelSize;
        var ndc = new Vector2(pixel.X / size.X * 2 - 1, 1 - pixel.Y / size.Y * 2);
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inverse);
        var near = Vector4.Transform(new Vector4(ndc, 0, 1), inverse);
        var far = Vector4.Transform(new Vector4(ndc, 1, 1), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }

    /// <summary>
    /// The same view for an OpenGL-style pipeline: world to a right-handed eye space (Z mirrored, looking
    /// down -Z), and a projection to clip depth -1 to 1. The mirror keeps +X on the right of the screen.
    /// </summary>
    internal Matrix4x4 GlModelView => ViewMatrix * Matrix4x4.CreateScale(1, 1, -1);

    internal Matrix4x4 GlProjection
    {
        get
        {
            float n = NearClip, f = FarClip;
            if (Projection == CameraProjection.Perspective)
            {
                var k = 1f / MathF.Tan(FieldOfView * MathUtil.DEG_TO_RAD / 2);
                return new Matrix4x4(k / Aspect, 0, 0, 0, 0, k, 0, 0, 0, 0, (f + n) / (n - f), -1, 0, 0, 2 * f * n / (n - f), 0);
            }
            var height = OrthographicSize * 2;
            return new Matrix4x4(2 / (height * Aspect), 0, 0, 0, 0, 2 / height, 0, 0, 0, 0, -2 / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
        }
    }

    internal override void OnEngineEnable() => Engine.Rendering.Add(this);

    internal override void OnEngineDisable() => Engine.Rendering.Remove(this);
}
