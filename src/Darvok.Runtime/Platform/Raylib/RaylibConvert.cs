/*
 * Converts engine colours and rectangles into raylib's structs, with colours reduced to one byte
 * per channel by ToBytes.
 */
using Darvok.Runtime.Mathematics;

namespace Darvok.Runtime.Platform.Raylib;

internal static class RaylibConvert
{
    public static Raylib_cs.Color ToRaylib(this Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public static Raylib_cs.Rectangle ToRaylib(this Rect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);
}
