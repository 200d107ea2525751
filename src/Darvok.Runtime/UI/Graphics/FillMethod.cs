/*
 * Picks the axis along which a filled image is cut.
 */
namespace Darvok.Runtime.UI.Graphics;

public enum FillMethod
{
    Horizontal,
    Vertical,
}
