using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Darvok.Runtime.Platform.Raylib;

/// <summary>Overlay drawing with the library's 2D calls and its built-in font.</summary>
internal sealed class RaylibCanvas(GpuResources gpu) : ICanvasRenderer
{
    private readonly Stack<Rect> _clips = new();

    private RenderWorld? _world;

    public Vector2 ScreenSize { get; private set; }

    public void Begin(Vector2 size, RenderWorld world)
    {
        ScreenSize = size;
        _world = world;
        _clips.Clear();
    }

    public void End()
    {
        if (_clips.Count > 0)
        {
            Rl.EndScissorMode();
            _clips.Clear();
        }
    }

    public void DrawRectangle(Rect rect, Color color) => Rl.DrawRectangleRec(rect.ToRaylib(), color.ToRaylib());

    public void DrawRectangleOutline(Rect rect, float thickness, Color color) => Rl.DrawRectangleLinesEx(rect.ToRaylib(), thickness, color.ToRaylib());

    public void DrawTexture(Texture texture, Rect destination, Rect source, Color tint, Material? material = null)
    {
        var gpuTexture = gpu.Texture(texture);
        var pixels = new Raylib_cs.Rectangle(source.X * texture.Width, source.Y * texture.Height, source.Width * texture.Width, source.Height * texture.Height);
        if (texture is RenderTexture)
        {
            // Render targets are stored bottom-up: the rows of the part asked for, counted from the bottom, read backwards.
            pixels = new Raylib_cs.Rectangle(pixels.X, (1 - source.Y - source.Height) * texture.Height, pixels.Width, -pixels.Height);
        }
        if (material is null)
        {
            Rl.DrawTexturePro(gpuTexture, pixels, destination.ToRaylib(), Vector2.Zero, 0, tint.ToRaylib());
            return;
        }
        var shader = gpu.Shader(material.Shader);
        Rl.BeginShaderMode(shader.Shader);
        ShaderProperties.Apply(shader, material, _world, gpu);
        Rl.DrawTexturePro(gpuTexture, pixels, destination.ToRaylib(), Vector2.Zero, 0, tint.ToRaylib());
        Rl.EndShaderMode();
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color color) =>
        Rl.DrawTextEx(Rl.GetFontDefault(), text, position, fontSize, Spacing(fontSize), color.ToRaylib());

    public Vector2 MeasureText(string text, float fontSize) => Rl.MeasureTextEx(Rl.GetFontDefault(), text, fontSize, Spacing(fontSize));

    public void PushClip(Rect rect)
    {
        var clip = _clips.Count == 0 ? rect : RecordingCanvasRenderer.Intersect(_clips.Peek(), rect);
        if (_clips.Count > 0)
        {
            Rl.EndScissorMode();
        }
        _clips.Push(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }
        _clips.Pop();
        Rl.EndScissorMode();
        if (_clips.Count > 0)
        {
            Scissor(_clips.Peek());
        }
    }

    private static void Scissor(Rect clip) => Rl.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));

    private static float Spacing(float fontSize) => fontSize / 10f;
}
