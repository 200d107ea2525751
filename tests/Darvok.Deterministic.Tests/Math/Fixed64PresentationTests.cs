/*
 * Raw values divided by 65536 must match the expected double exactly, and ToFloat must match that
 * double narrowed to float, down to long.MinValue.
 */
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Tests.Math;

public class Fixed64PresentationTests
{
    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(98304, 1.5)]
    [InlineData(-16384, -0.25)]
    [InlineData(1, 1.0 / 65536)]
    [InlineData(long.MinValue, -140737488355328.0)]
    public void Converts_to_floating_point_for_display(long raw, double expected)
    {
        Assert.Equal(expected, Fixed64.FromRaw(raw).ToDouble());
        Assert.Equal((float)expected, Fixed64.FromRaw(raw).ToFloat());
    }
}
