/*
 * Names the edge choices for Texture.Wrap, which starts as Clamp.
 */
namespace Darvok.Runtime.Rendering;

public enum TextureWrap
{
    Clamp,
    Repeat,
}
