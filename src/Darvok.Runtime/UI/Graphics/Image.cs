/*
 * Draws a sprite, or a flat rectangle when there is none, and reports the sprite's size to layout
 * as the preferred size. Each draw takes one path: a turned element goes whole through DrawTurned,
 * which RawImage shares, and otherwise the type leads to DrawSliced, DrawFilled or a plain stretch
 * that FitAspect may narrow first. Only a change of sprite marks the layout dirty here; type, fill
 * and aspect settings are read when the image is next drawn.
 */
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI.Layout;

namespace Darvok.Runtime.UI.Graphics;

/// <summary>A coloured rectangle, or a sprite drawn simple, nine-sliced or partly filled.</summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private float _fillAmount = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            // Setting the same sprite again stops here, so it does not cause another layout.
            if (_sprite == value)
            {
                return;
            }
            _sprite = value;
            MarkLayoutDirty();
        }
    }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>For filled images: true fills from the right (horizontal) or the top (vertical).</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>Fraction drawn by a filled image, 0 to 1.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Keeps a simple sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public float MinWidth => 0;

    public float PreferredWidth => _sprite?.Size.X ?? 0;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight => _sprite?.Size.Y ?? 0;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    public void SetNativeSize()
    {
        if (_sprite is not null)
        {
            RectTransform.SizeDelta = _sprite.Size;
        }
    }

    protected override void OnDraw(ICanvasRenderer renderer, Rect screenRect, Color color, float scale)
    {
        var sprite = _sprite;
        // A turned element is treated as simple whatever its type. A sliced image with no sprite,
        // or whose sprite has no border, matches no case and goes on to the plain drawing below.
        switch (RectTransform.IsRotated ? ImageType.Simple : Type)
        {
            case ImageType.Sliced when sprite is not null && sprite.Border != default:
                DrawSliced(renderer, sprite, screenRect, color, scale);
                return;
            case ImageType.Filled:
                DrawFilled(renderer, sprite, screenRect, color);
                return;
        }
        if (RectTransform.IsRotated)
        {
            DrawTurned(renderer, RectTransform, sprite?.Texture, sprite?.Uv(new Rect(0, 0, sprite.Size.X, sprite.Size.Y)) ?? default, color, Material);
            return;
        }
        if (sprite is null)
        {
            renderer.DrawRectangle(screenRect, color);
            return;
        }
        if (PreserveAspect)
        {
            screenRect = FitAspect(screenRect, sprite.Size.X / sprite.Size.Y);
        }
        renderer.DrawTexture(sprite.Texture, screenRect, sprite.Uv(new Rect(0, 0, sprite.Size.X, sprite.Size.Y)), color, Material);
    }

    private void DrawFilled(ICanvasRenderer renderer, Sprite? sprite, Rect rect, Color color)
    {
        if (_fillAmount <= 0f)
        {
            return;
        }
        Rect part;
        Rect pixels;
        // Without a sprite the size is only a filler: the pixel rectangle is still computed, but
        // the flat rectangle drawn at the end does not use it.
        var size = sprite?.Size ?? System.Numerics.Vector2.One;
        if (FillMethod == FillMethod.Horizontal)
        {
            var width = rect.Width * _fillAmount;
            var pixelWidth = size.X * _fillAmount;
            // The same fraction cuts the rectangle and the sprite, so the image is uncovered
            // rather than squashed. At 0.25 from the end, a rectangle from X 100 to 300 draws 250
            // to 300, and a sprite 64 wide supplies its pixels 48 to 64.
            part = FillFromEnd ? new Rect(rect.XMax - width, rect.Y, width, rect.Height) : new Rect(rect.X, rect.Y, width, rect.Height);
            pixels = FillFromEnd ? new Rect(size.X - pixelWidth, 0, pixelWidth, size.Y) : new Rect(0, 0, pixelWidth, size.Y);
        }
        else
        {
            // Screen y points down: filling from the bottom keeps the lower part.
            var height = rect.Height * _fillAmount;
            var pixelHeight = size.Y * _fillAmount;
            part = FillFromEnd ? new Rect(rect.X, rect.Y, rect.Width, height) : new Rect(rect.X, rect.YMax - height, rect.Width, height);
            pixels = FillFromEnd ? new Rect(0, 0, size.X, pixelHeight) : new Rect(0, size.Y - pixelHeight, size.X, pixelHeight);
        }
        if (sprite is null)
        {
            renderer.DrawRectangle(part, color);
        }
        else
        {
            renderer.DrawTexture(sprite.Texture, part, sprite.Uv(pixels), color, Material);
        }
    }

    private void DrawSliced(ICanvasRenderer renderer, Sprite sprite, Rect rect, Color color, float scale)
    {
        // Border is left, bottom, right, top in sprite pixels; one sprite pixel is one canvas unit.
        var border = sprite.Border;
        float left = border.X, bottom = border.Y, right = border.Z, top = border.W;
        var size = sprite.Size;
        // One factor for both axes keeps the corners' proportions when the borders do not fit.
        // Borders of 10 and 10 at scale 2 need 40 pixels; a width of 30 gives 0.75, so each side
        // takes 15 and the middle column is left with none. The small floor avoids dividing by
        // zero when a pair of borders is zero.
        var shrink = MathF.Min(1f, MathF.Min(rect.Width / MathF.Max(1e-3f, (left + right) * scale), rect.Height / MathF.Max(1e-3f, (top + bottom) * scale)));
        Span<float> xs = [rect.X, rect.X + left * scale * shrink, rect.XMax - right * scale * shrink, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + top * scale * shrink, rect.YMax - bottom * scale * shrink, rect.YMax];
        // Cuts in sprite pixels, in the same order as the screen cuts above, so one index picks
        // matching slices; these are not scaled or shrunk.
        Span<float> us = [0, left, size.X - right, size.X];
        Span<float> vs = [0, top, size.Y - bottom, size.Y];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var destination = new Rect(xs[column], ys[row], xs[column + 1] - xs[column], ys[row + 1] - ys[row]);
                // Zero borders and a middle squeezed to nothing give empty slices, which are
                // skipped.
                if (destination.Width <= 0 || destination.Height <= 0)
                {
                    continue;
                }
                var pixels = new Rect(us[column], vs[row], us[column + 1] - us[column], vs[row + 1] - vs[row]);
                renderer.DrawTexture(sprite.Texture, destination, sprite.Uv(pixels), color, Material);
            }
        }
    }

    /// <summary>Draws a whole turned element: sliced and filled images turn as a simple one would.</summary>
    internal static void DrawTurned(ICanvasRenderer renderer, RectTransform rect, Rendering.Texture? texture, Rect uv, Color color, Rendering.Material? material)
    {
        var size = rect.ComputedSize * rect.DrawScale;
        // The pivot's Y counts up from the bottom while the origin counts down from the top, hence
        // the flip: a pivot of (0.5, 0.25) in a 100 by 40 size gives (50, 30).
        var origin = new System.Numerics.Vector2(rect.Pivot.X * size.X, (1 - rect.Pivot.Y) * size.Y);
        renderer.DrawRotated(texture, rect.PivotOnScreen, size, origin, rect.ScreenRotation, uv, color, material);
    }

    internal static Rect FitAspect(Rect rect, float aspect)
    {
        // The side with room to spare is cut and the result centred. For aspect 1, a 200 by 100
        // rectangle becomes 100 by 100, moved 50 right; for aspect 2, a 100 by 100 one becomes 100
        // by 50, moved 25 down.
        if (rect.Width / rect.Height > aspect)
        {
            var width = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - width) / 2, rect.Y, width, rect.Height);
        }
        var height = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - height) / 2, rect.Width, height);
    }
}
