/*
 * Names the sampling choices for Texture.Filter, which starts as Bilinear.
 */
namespace Darvok.Runtime.Rendering;

public enum TextureFilter
{
    Point,
    Bilinear,
}
