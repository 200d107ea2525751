using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;

namespace Darvok.Runtime.UI.Graphics;

/// <summary>Any texture (a render texture too) drawn over the rectangle; a plain colour while it has none.</summary>
public class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>Part of the texture shown, in UV units from its top left.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected override void OnDraw(ICanvasRenderer renderer, Rect screenRect, Color color, float scale)
    {
        if (RectTransform.IsRotated)
        {
            Image.DrawTurned(renderer, RectTransform, Texture, UvRect, color, Material);
            return;
        }
        if (Texture is null)
        {
            renderer.DrawRectangle(screenRect, color);
            return;
        }
        renderer.DrawTexture(Texture, screenRect, UvRect, color, Material);
    }
}
