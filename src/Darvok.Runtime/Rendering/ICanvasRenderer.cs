using System.Numerics;
using Darvok.Runtime.Mathematics;

namespace Darvok.Runtime.Rendering;

/// <summary>2D drawing in screen pixels (origin top left) for overlay layers.</summary>
public interface ICanvasRenderer
{
    Vector2 ScreenSize { get; }

    void DrawRectangle(Rect rect, Color color);

    void DrawRectangleOutline(Rect rect, float thickness, Color color);

    /// <summary>
    /// Draws the part <paramref name="source"/> (in UV units, 0 to 1, from the top left) of a texture into
    /// <paramref name="destination"/>, through <paramref name="material"/>'s shader when given (it samples the
    /// texture as "texture0" and reads the material's and the global properties).
    /// </summary>
    void DrawTexture(Texture texture, Rect destination, Rect source, Color tint, Material? material = null);

    /// <summary>
    /// Draws part of a texture (or, with none, a plain colour) into a rectangle of <paramref name="size"/> whose
    /// point <paramref name="origin"/> (pixels from the rectangle's top left) lies at <paramref name="position"/>,
    /// turned about that point by <paramref name="degrees"/>, clockwise on the screen.
    /// </summary>
    void DrawRotated(Texture? texture, Vector2 position, Vector2 size, Vector2 origin, float degrees, Rect source, Color tint, Material? material = null);

    /// <summary>Draws one line of text in the shipped typeface with its top left at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color, FontStyle style = FontStyle.Regular);

    Vector2 MeasureText(string text, float fontSize, FontStyle style = FontStyle.Regular);

    /// <summary>Limits drawing to <paramref name="rect"/> (intersected with any enclosing clip) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);

    void PopClip();
}
