/*
 * Owns the GPU resources and the frame image, and runs the steps of a frame in Render. Cameras,
 * passes and overlays draw into that image, which is resized to follow the window and copied to it
 * last. Passes reach the image through RaylibPassContext, and the 3D drawing of each camera is in
 * DrawCamera. The platform creates this object only after the window is open and disposes it
 * before the window closes, since GPU objects need the window's context.
 */
using System.Numerics;
using Darvok.Runtime.Core;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlCamera = Raylib_cs.Camera3D;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace Darvok.Runtime.Platform.Raylib;

/// <summary>
/// Draws a frame: every camera into its target (the window's cameras into one frame image), then passes
/// after the scene, the overlays, passes after the overlays, and finally the frame image to the window.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IDisposable
{
    private static readonly LogGroup _log = Log.For("Rendering");

    private readonly GpuResources _gpu = new();
    private readonly RaylibCanvas _canvas;
    private readonly RaylibPassContext _passes;
    private readonly List<MeshRenderer> _drawList = [];
    private readonly Mesh _shadowDisc = MeshFactory.Plane(2, 2);
    private readonly Material _shadowMaterial;
    private readonly Material _defaultMaterial = new(Shader.Lit, "Default");
    private readonly Texture2D _softDisc = MakeSoftDisc(64);
    private RlRenderTexture _frame;
    private bool _hasFrame;
    private int _frameWidth;
    private int _frameHeight;

    public RaylibRenderer()
    {
        _canvas = new RaylibCanvas(_gpu);
        _passes = new RaylibPassContext(this);
        _shadowMaterial = new Material(Shader.Unlit, "Blob shadow") { Blend = BlendMode.Alpha, MainTexture = _softDisc };
    }

    internal GpuResources Gpu => _gpu;

    internal RlRenderTexture Frame => _frame;

    internal int FrameWidth => _frameWidth;

    internal int FrameHeight => _frameHeight;

    public void Render(Engine engine, string? screenshotPath)
    {
        var world = engine.Rendering;
        // Counting starts again each frame; mesh, particle and line drawing add to it.
        world.DrawCalls = 0;
        _gpu.BeginFrame();
        _passes.Bind(world);
        // A window size of 0 becomes 1, so an empty render texture is never requested.
        EnsureFrame(Math.Max(1, Rl.GetScreenWidth()), Math.Max(1, Rl.GetScreenHeight()));

        // The image is cleared once before the cameras, so one that does not clear still starts
        // from the background colour and not from the last frame.
        Rl.BeginTextureMode(_frame);
        Rl.ClearBackground(world.BackgroundColor.ToRaylib());
        Rl.EndTextureMode();
        foreach (var camera in world.Cameras)
        {
            if (camera.IsActiveAndEnabled)
            {
                DrawCamera(world, camera);
            }
        }
        RunPasses(world, RenderPassEvent.AfterScene);

        Rl.BeginTextureMode(_frame);
        _canvas.Begin(new Vector2(_frameWidth, _frameHeight), world);
        world.DrawOverlays(_canvas);
        _canvas.End();
        Rl.EndTextureMode();
        RunPasses(world, RenderPassEvent.AfterOverlays);

        Rl.BeginDrawing();
        Rl.ClearBackground(Raylib_cs.Color.Black);
        // Render targets are stored bottom-up; a negative source height shows them upright.
        Rl.DrawTextureRec(_frame.Texture, new Raylib_cs.Rectangle(0, 0, _frameWidth, -_frameHeight), Vector2.Zero, Raylib_cs.Color.White);
        // The capture reads the back buffer, so it has to happen before EndDrawing swaps it.
        if (screenshotPath is not null)
        {
            Capture(screenshotPath);
        }
        Rl.EndDrawing();
    }

    public void Dispose()
    {
        if (_hasFrame)
        {
            Rl.UnloadRenderTexture(_frame);
            _hasFrame = false;
        }
        _canvas.Dispose();
        _gpu.Dispose();
    }

    private void EnsureFrame(int width, int height)
    {
        // The image is kept while the size is unchanged, as replacing it means a new GPU
        // allocation. Code that holds the old Frame value after a resize would refer to an
        // unloaded texture.
        if (_hasFrame && width == _frameWidth && height == _frameHeight)
        {
            return;
        }
        if (_hasFrame)
        {
            Rl.UnloadRenderTexture(_frame);
        }
        _frame = Rl.LoadRenderTexture(width, height);
        // Clamping keeps a pass that samples just past an edge from picking up pixels of the
        // opposite side.
        Rl.SetTextureWrap(_frame.Texture, Raylib_cs.TextureWrap.Clamp);
        _frameWidth = width;
        _frameHeight = height;
        _hasFrame = true;
    }

    private void RunPasses(RenderWorld world, RenderPassEvent point)
    {
        foreach (var pass in world.Passes)
        {
            if (pass.Event != point || !pass.IsActive)
            {
                continue;
            }
            // A pass that throws is logged and the remaining passes still run, so it does not end
            // the frame.
            try
            {
                pass.Execute(_passes);
            }
            catch (Exception error)
            {
                _log.Error($"Render pass {pass.GetType().Name} failed: {error}");
            }
        }
    }

    private void Capture(string path)
    {
        // The batch must reach the back buffer before its pixels are read.
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(path);
            // A bare file name has no folder part, so there is nothing to create.
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            if (!Rl.ExportImage(image, path))
            {
                _log.Error($"The screenshot could not be written to '{path}'.");
            }
        }
        finally
        {
            // The image is native memory that the garbage collector does not free, so it is
            // released even if creating the folder throws.
            Rl.UnloadImage(image);
        }
    }

    private static Texture2D MakeSoftDisc(int size)
    {
        var texture = new Texture2D(size, size) { Name = "Soft disc" };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Maps pixel centres to -1..1 around the middle: for size 64, x = 0 gives about
                // -0.984 and x = 63 gives 0.984.
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var alpha = Math.Clamp(1 - d, 0, 1);
                // Smoothstep fades the alpha without a visible rim: distance 0.5 gives 0.5, 0.75
                // gives about 0.16, and 1 or more, as in the corners, gives 0.
                texture.SetPixel(x, y, new Color(1, 1, 1, alpha * alpha * (3 - 2 * alpha)));
            }
        }
        texture.Apply();
        return texture;
    }

    private static RlCamera ToRaylibCamera(Camera camera)
    {
        var position = camera.Transform.Position;
        // The library takes the full view height as FovY for orthographic cameras, so the size is
        // doubled: 5 becomes 10.
        return new RlCamera
        {
            Position = position,
            Target = position + camera.Transform.Forward,
            Up = camera.Transform.Up,
            FovY = camera.Projection == CameraProjection.Perspective ? camera.FieldOfView : camera.OrthographicSize * 2,
            Projection = camera.Projection == CameraProjection.Perspective ? Raylib_cs.CameraProjection.Perspective : Raylib_cs.CameraProjection.Orthographic,
        };
    }
}
