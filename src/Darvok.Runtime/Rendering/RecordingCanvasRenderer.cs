/*
 * Turns drawing calls into CanvasCommand entries, appended to one list in call order. Each entry
 * stores the clip in force at that moment, so later pushes and pops leave it unchanged. Clips nest
 * on a stack whose top is already intersected with those below it. Clear has to run between
 * frames, or the commands of successive frames pile up in the same list.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;

namespace Darvok.Runtime.Rendering;

/// <summary>
/// The headless canvas: keeps each frame's draw calls so tests can see what an overlay drew. Text is
/// measured as fixed-width glyphs of 0.6 × the font size, the same on every machine.
/// </summary>
public sealed class RecordingCanvasRenderer : ICanvasRenderer
{
    public const float GLYPH_WIDTH = 0.6f;

    private readonly List<CanvasCommand> _commands = [];
    private readonly Stack<Rect> _clips = new();

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public IReadOnlyList<CanvasCommand> Commands => _commands;

    public void Clear()
    {
        _commands.Clear();
        // Dropping leftover clips too keeps an unmatched PushClip from narrowing the next frame.
        _clips.Clear();
    }

    public void DrawRectangle(Rect rect, Color color) => _commands.Add(new CanvasCommand(CanvasCommandKind.Rectangle, rect, color, null, null, CurrentClip));

    public void DrawRectangleOutline(Rect rect, float thickness, Color color) => _commands.Add(new CanvasCommand(CanvasCommandKind.Outline, rect, color, null, null, CurrentClip));

    public void DrawTexture(Texture texture, Rect destination, Rect source, Color tint, Material? material = null) =>
        _commands.Add(new CanvasCommand(CanvasCommandKind.Texture, destination, tint, texture, null, CurrentClip, material));

    /// <summary>
    /// The recorded rectangle is the unrotated one, shifted by the origin: position (100, 50) with
    /// origin (10, 5) starts at (90, 45). The angle is kept separately, and the source rectangle is
    /// not recorded.
    /// </summary>
    public void DrawRotated(Texture? texture, Vector2 position, Vector2 size, Vector2 origin, float degrees, Rect source, Color tint, Material? material = null) =>
        _commands.Add(new CanvasCommand(texture is null ? CanvasCommandKind.Rectangle : CanvasCommandKind.Texture, new Rect(position.X - origin.X, position.Y - origin.Y, size.X, size.Y), tint, texture, null, CurrentClip, material, Rotation: degrees));

    public void DrawText(string text, Vector2 position, float fontSize, Color color, FontStyle style = FontStyle.Regular)
    {
        var size = MeasureText(text, fontSize, style);
        _commands.Add(new CanvasCommand(CanvasCommandKind.Text, new Rect(position.X, position.Y, size.X, size.Y), color, null, text, CurrentClip, null, style, fontSize));
    }

    /// <summary>
    /// Width follows the longest line: "ab\ncde" at size 10 gives 3 × 10 × 0.6 = 18 wide and 2 × 10
    /// = 20 high. Empty text still counts as one line, and the style has no effect.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize, FontStyle style = FontStyle.Regular)
    {
        // Counted by hand rather than split: a recorded frame allocates nothing once its list has grown.
        int lines = 1, longest = 0, current = 0;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }
            longest = Math.Max(longest, ++current);
        }
        return new Vector2(longest * fontSize * GLYPH_WIDTH, lines * fontSize);
    }

    public void PushClip(Rect rect) => _clips.Push(_clips.Count == 0 ? rect : Intersect(_clips.Peek(), rect));

    /// <summary>
    /// Needs a matching PushClip; popping an empty stack throws.
    /// </summary>
    public void PopClip() => _clips.Pop();

    private Rect? CurrentClip => _clips.Count == 0 ? null : _clips.Peek();

    internal static Rect Intersect(Rect a, Rect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var xMax = MathF.Min(a.XMax, b.XMax);
        var yMax = MathF.Min(a.YMax, b.YMax);
        // Rectangles that do not overlap give a zero size instead of a negative one: x spans 0–10
        // and 20–30 yield x 20, width 0.
        return new Rect(x, y, MathF.Max(0, xMax - x), MathF.Max(0, yMax - y));
    }
}
