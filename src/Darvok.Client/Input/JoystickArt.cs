using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;

namespace Darvok.Client.Input;

/// <summary>The on-screen sticks' look, drawn by code once: a soft disc with a brighter rim for the base, a round knob with a highlight.</summary>
public static class JoystickArt
{
    public const int SIZE = 128;

    private static Texture2D? _base;
    private static Texture2D? _knob;

    /// <summary>White, tinted when drawn: a faint fill, a ring at the edge, a small centre dot.</summary>
    public static Texture2D Base => _base ??= Make("Joystick Base", r => Smooth(1, 0.96f, r) * (0.35f + 0.65f * Smooth(0.8f, 0.92f, r)) + 0.5f * Smooth(0.09f, 0.06f, r));

    /// <summary>White, tinted when drawn: a solid disc with a soft edge and a lighter top left.</summary>
    public static Texture2D Knob => _knob ??= Make("Joystick Knob", r => Smooth(1, 0.9f, r));

    /// <summary>The whole texture, in the canvas's texture coordinates (0 to 1), for drawing it.</summary>
    public static Rect Source => new(0, 0, 1, 1);

    private static Texture2D Make(string name, Func<float, float> alphaAtRadius)
    {
        var texture = new Texture2D(SIZE, SIZE) { Name = name, Filter = TextureFilter.Bilinear };
        var half = SIZE / 2f;
        for (var y = 0; y < SIZE; y++)
        {
            for (var x = 0; x < SIZE; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // A light from the upper left: brighter there, a shade darker at the lower right.
                var shade = 0.85f + 0.15f * Math.Clamp(-(dx + dy) * 0.7f, -1, 1);
                texture.SetPixel(x, y, new Color(shade, shade, shade, Math.Clamp(alphaAtRadius(r), 0, 1)));
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>1 inside <paramref name="edge1"/>, 0 beyond <paramref name="edge0"/>, smooth between (either order).</summary>
    private static float Smooth(float edge0, float edge1, float r)
    {
        var t = Math.Clamp((r - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
