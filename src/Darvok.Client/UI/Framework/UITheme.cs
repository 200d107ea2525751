using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Client.UI.Framework;

/// <summary>
/// The one look of every screen: a dark arena palette with an amber accent, type sizes and spacing at the
/// 1920 x 1080 reference (the canvas scales them to the window), and the rounded panel and button sprites.
/// </summary>
public static class UITheme
{
    public static readonly Color Background = Hex(0x151A2B);
    public static readonly Color Panel = Hex(0x1F2640);
    public static readonly Color PanelEdge = Hex(0x343E63);
    public static readonly Color PanelRaised = Hex(0x28304F);
    public static readonly Color Accent = Hex(0xFFB020);
    public static readonly Color AccentText = Hex(0x1A1407);
    public static readonly Color Secondary = Hex(0x2EC4B6);
    public static readonly Color Danger = Hex(0xE63946);
    public static readonly Color Success = Hex(0x4CAF50);
    public static readonly Color Text = Hex(0xF1F3F8);
    public static readonly Color MutedText = Hex(0x9AA3B8);

    /// <summary>Opacity of disabled controls.</summary>
    public const float DISABLED_ALPHA = 0.4f;

    public const float TITLE_SIZE = 64;
    public const float HEADER_SIZE = 40;
    public const float BODY_SIZE = 28;
    public const float SMALL_SIZE = 22;

    /// <summary>The spacing grid.</summary>
    public const float UNIT = 8;
    public const float BUTTON_HEIGHT = 64;
    public const float BUTTON_PADDING = 24;
    public const int CORNER_RADIUS = 8;

    /// <summary>Seconds views take to fade and slide in.</summary>
    public const float VIEW_FADE_SECONDS = 0.2f;

    /// <summary>Scale of a button under the pointer.</summary>
    public const float HOVER_SCALE = 1.05f;

    private static Sprite? _filled;
    private static Sprite? _outlined;
    private static Sprite? _panel;

    /// <summary>A white rounded rectangle, sliced, to be tinted (buttons, fills).</summary>
    public static Sprite Filled => _filled ??= RoundedSprite("Rounded", Color.White, Color.White);

    /// <summary>A rounded 1 px white outline with a clear inside, sliced, to be tinted (secondary buttons).</summary>
    public static Sprite Outlined => _outlined ??= RoundedSprite("Outlined", Color.Clear, Color.White, edgeWidth: 2);

    /// <summary>A panel: the panel colour with its lighter 1 px edge, sliced, drawn untinted.</summary>
    public static Sprite PanelSprite => _panel ??= RoundedSprite("Panel", Panel, PanelEdge);

    /// <summary>Tints for a control over an already coloured graphic: lighter under the pointer, darker pressed, faded disabled.</summary>
    public static ColorBlock ControlColors { get; } = new(
        Color.White,
        new Color(1.12f, 1.12f, 1.12f),
        new Color(0.82f, 0.82f, 0.82f),
        Color.White,
        new Color(1, 1, 1, DISABLED_ALPHA),
        1f,
        0.08f);

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private static Sprite RoundedSprite(string name, Color fill, Color edge, int edgeWidth = 1)
    {
        const int size = CORNER_RADIUS * 4;
        var texture = new Texture2D(size, size) { Name = name };
        var radius = (float)CORNER_RADIUS;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance outside the rounded rectangle's inner box, measured from pixel centres.
                var dx = Math.Max(0, Math.Max(radius - (x + 0.5f), x + 0.5f - (size - radius)));
                var dy = Math.Max(0, Math.Max(radius - (y + 0.5f), y + 0.5f - (size - radius)));
                var distance = MathF.Sqrt(dx * dx + dy * dy);
                var coverage = Math.Clamp(radius - distance + 0.5f, 0f, 1f);
                var edgeDistance = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
                var onEdge = distance > radius - edgeWidth - 0.5f || (edgeDistance < edgeWidth && distance <= 0);
                var colour = onEdge ? edge : fill;
                texture.SetPixel(x, y, new Color(colour.R, colour.G, colour.B, colour.A * coverage));
            }
        }
        texture.Apply();
        var border = CORNER_RADIUS + 2;
        return new Sprite(texture, null, new System.Numerics.Vector4(border, border, border, border));
    }
}
