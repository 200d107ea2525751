using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;

namespace Darvok.Runtime.UI.Graphics;

/// <summary>
/// A region of a texture, in pixels from the texture's top left, with an optional nine-slice
/// <see cref="Border"/> (left, bottom, right, top, in pixels) that sliced images keep unstretched.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? pixelRect = null, Vector4 border = default)
    {
        Texture = texture;
        PixelRect = pixelRect ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
    }

    public Texture Texture { get; }

    public Rect PixelRect { get; }

    public Vector4 Border { get; }

    public Vector2 Size => PixelRect.Size;

    /// <summary>The part <paramref name="pixels"/> (relative to the sprite's own top left) in texture UV units.</summary>
    internal Rect Uv(Rect pixels) => new(
        (PixelRect.X + pixels.X) / Texture.Width,
        (PixelRect.Y + pixels.Y) / Texture.Height,
        pixels.Width / Texture.Width,
        pixels.Height / Texture.Height);
}
