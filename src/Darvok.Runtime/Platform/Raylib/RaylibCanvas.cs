/*
 * Draws the 2D overlay through raylib between Begin, which sets the screen size and the world used
 * by materials, and End, which closes any clip left open. Textures and shaders come from the
 * GpuResources passed in, which the caller keeps and frees; the fonts are its own and go with
 * Dispose. Clips nest through a stack whose top is the scissor in force. Text passes through one
 * reused buffer, so calls must not overlap.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Darvok.Runtime.Platform.Raylib;

/// <summary>Overlay drawing with the library's 2D calls and the shipped typeface.</summary>
internal sealed class RaylibCanvas(GpuResources gpu) : ICanvasRenderer, IDisposable
{
    /// <summary>
    /// Each entry is already combined with the ones beneath it, so the top alone describes the area
    /// that may be drawn.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    private readonly RaylibFonts _fonts = new();
    private byte[] _utf8 = new byte[256];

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
        // Only one scissor is active however deep the stack is, so a single EndScissorMode is
        // enough for any number of unmatched pushes.
        if (_clips.Count > 0)
        {
            Rl.EndScissorMode();
            _clips.Clear();
        }
    }

    public void DrawRectangle(Rect rect, Color color) => Rl.DrawRectangleRec(rect.ToRaylib(), color.ToRaylib());

    public void DrawRectangleOutline(Rect rect, float thickness, Color color) => Rl.DrawRectangleLinesEx(rect.ToRaylib(), thickness, color.ToRaylib());

    /// <summary>
    /// The point origin, measured from the rectangle's top left corner, lands on position and is
    /// the pivot of the rotation. Without a texture a plain tinted rectangle is drawn, and source
    /// and material play no part.
    /// </summary>
    public void DrawRotated(Texture? texture, Vector2 position, Vector2 size, Vector2 origin, float degrees, Rect source, Color tint, Material? material = null)
    {
        var destination = new Raylib_cs.Rectangle(position.X, position.Y, size.X, size.Y);
        if (texture is null)
        {
            Rl.DrawRectanglePro(destination, origin, degrees, tint.ToRaylib());
            return;
        }
        var gpuTexture = gpu.Texture(texture);
        var pixels = SourcePixels(texture, source);
        if (material is not null)
        {
            var shader = gpu.Shader(material.Shader);
            Rl.BeginShaderMode(shader.Shader);
            ShaderProperties.Apply(shader, material, _world, gpu);
        }
        Rl.DrawTexturePro(gpuTexture, pixels, destination, origin, degrees, tint.ToRaylib());
        if (material is not null)
        {
            Rl.EndShaderMode();
        }
    }

    public void DrawTexture(Texture texture, Rect destination, Rect source, Color tint, Material? material = null)
    {
        var gpuTexture = gpu.Texture(texture);
        var pixels = SourcePixels(texture, source);
        if (material is null)
        {
            Rl.DrawTexturePro(gpuTexture, pixels, destination.ToRaylib(), Vector2.Zero, 0, tint.ToRaylib());
            return;
        }
        var shader = gpu.Shader(material.Shader);
        Rl.BeginShaderMode(shader.Shader);
        ShaderProperties.Apply(shader, material, _world, gpu);
        Rl.DrawTexturePro(gpuTexture, pixels, destination.ToRaylib(), Vector2.Zero, 0, tint.ToRaylib());
        // Ending the mode flushes the pending quad with this shader and returns to the default
        // one, so later draws are unaffected.
        Rl.EndShaderMode();
    }

    /// <summary>
    /// Turns a source given in fractions of the texture into pixels: (0.5, 0, 0.5, 1) of a 256 by
    /// 128 image becomes x 128, y 0, width 128, height 128.
    /// </summary>
    private static Raylib_cs.Rectangle SourcePixels(Texture texture, Rect source)
    {
        var pixels = new Raylib_cs.Rectangle(source.X * texture.Width, source.Y * texture.Height, source.Width * texture.Width, source.Height * texture.Height);
        // For the top quarter of a target 100 pixels high, Y is 0 and Height 0.25, which gives row
        // (1 - 0 - 0.25) * 100 = 75 and height -25; the negative height makes raylib flip the
        // part.
        if (texture is RenderTexture)
        {
            // Render targets are stored bottom-up: the rows of the part asked for, counted from the bottom, read backwards.
            pixels = new Raylib_cs.Rectangle(pixels.X, (1 - source.Y - source.Height) * texture.Height, pixels.Width, -pixels.Height);
        }
        return pixels;
    }

    public unsafe void DrawText(string text, Vector2 position, float fontSize, Color color, FontStyle style = FontStyle.Regular)
    {
        fixed (byte* utf8 = Utf8(text))
        {
            Rl.DrawTextEx(_fonts.Get(style), (sbyte*)utf8, position, fontSize, 0, color.ToRaylib());
        }
    }

    /// <summary>
    /// Uses the same font, size and zero spacing as DrawText, so the measured size matches what is
    /// drawn.
    /// </summary>
    public unsafe Vector2 MeasureText(string text, float fontSize, FontStyle style = FontStyle.Regular)
    {
        fixed (byte* utf8 = Utf8(text))
        {
            return Rl.MeasureTextEx(_fonts.Get(style), (sbyte*)utf8, fontSize, 0);
        }
    }

    public void Dispose() => _fonts.Dispose();

    public void PushClip(Rect rect)
    {
        var clip = _clips.Count == 0 ? rect : RecordingCanvasRenderer.Intersect(_clips.Peek(), rect);
        if (_clips.Count > 0)
        {
            // The library holds one scissor and no stack of its own, so the outer one is ended
            // before the narrower one begins.
            Rl.EndScissorMode();
        }
        _clips.Push(clip);
        Scissor(clip);
    }

    /// <summary>
    /// A pop without a matching push is ignored. Otherwise the enclosing clip is put back, since
    /// ending the scissor lifts clipping altogether.
    /// </summary>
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

    /// <summary>
    /// The library takes whole pixels: the position is cut to an integer and the size rounded up,
    /// so x 10.2 and width 20.5 become 10 and 21.
    /// </summary>
    private static void Scissor(Rect clip) => Rl.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));

    /// <summary>The text as zero-terminated UTF-8 in a reused buffer: drawing text every frame allocates nothing.</summary>
    private byte[] Utf8(string text)
    {
        // An upper bound that avoids counting the bytes first, plus one for the terminator. For
        // 100 characters it is 303 + 1 = 304, so the initial 256 bytes grow to 512, twice the old
        // size.
        var needed = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < needed)
        {
            _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        }
        var length = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        // The buffer may still hold a longer earlier text; the zero stops the library from reading
        // on into it.
        _utf8[length] = 0;
        return _utf8;
    }
}
