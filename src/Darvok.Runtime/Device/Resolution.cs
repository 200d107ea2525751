/*
 * Describes a display mode; two are equal when all three numbers match.
 */
namespace Darvok.Runtime.Device;

public readonly record struct Resolution(int Width, int Height, int RefreshRate = 60)
{
    public override string ToString() => $"{Width} x {Height} @ {RefreshRate}Hz";
}
