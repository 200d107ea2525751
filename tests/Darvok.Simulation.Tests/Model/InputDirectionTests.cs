/*
 * Pins down the one-byte code that stands for a joystick direction: 0 for no direction, and 1 to
 * 180 for sectors of two degrees, counted counter-clockwise from straight up. The tests check
 * encoding and decoding apart, then the round trip, and last the Input properties that store only
 * the code.
 */
using Darvok.Deterministic.Math;
using Darvok.Simulation.Model;
using Xunit.Abstractions;

namespace Darvok.Simulation.Tests.Model;

public class InputDirectionTests(ITestOutputHelper output)
{
    /// <summary>
    /// The code is the angle divided by two, rounded down, plus one: 45 degrees gives 22.5, then
    /// 22, then 23.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]       // straight up
    [InlineData(-1, 1, 23)]     // 45 degrees counter-clockwise
    [InlineData(1, -1, 113)]    // 225 degrees counter-clockwise
    [InlineData(-1, -2, 77)]    // about 153.4 degrees
    [InlineData(1, 1, 158)]     // 315 degrees counter-clockwise
    public void Directions_encode_to_their_two_degree_sector(int x, int y, int code)
    {
        Assert.Equal(code, InputDirection.Encode(new FixedVector2(x, y)));
    }

    [Fact]
    public void Only_the_exact_zero_vector_encodes_as_zero()
    {
        Assert.Equal(0, InputDirection.Encode(FixedVector2.Zero));
        // One raw unit is the smallest non-zero step, so a vector this short must still get a
        // sector.
        var tiny = InputDirection.Encode(new FixedVector2(Fixed64.FromRaw(1), Fixed64.FromRaw(-1)));
        Assert.InRange(tiny, 1, 180);
        Assert.Equal(FixedVector2.Zero, InputDirection.Decode(0));
    }

    [Fact]
    public void Code_one_decodes_to_straight_up_and_code_180_to_about_357_74_degrees()
    {
        var up = InputDirection.Decode(1);
        Assert.Equal(Fixed64.Zero, up.X);
        Assert.Equal(Fixed64.One, up.Y);

        var last = InputDirection.Decode(180);
        // Negating X makes the angle counter-clockwise from up; Atan2 gives about -2.26 here,
        // hence the added 360.
        double degrees = System.Math.Atan2(-last.X.ToDouble(), last.Y.ToDouble()) * 180 / System.Math.PI;
        output.WriteLine($"code 180 decodes to {degrees + 360:F4} degrees");
        Assert.InRange(degrees + 360, 357.70, 357.78);
    }

    [Fact]
    public void Every_code_decodes_to_a_unit_vector_that_encodes_to_the_same_or_the_previous_sector()
    {
        for (int code = 1; code <= 180; code++)
        {
            var vector = InputDirection.Decode((byte)code);
            Assert.InRange(vector.Magnitude.RawValue, 65536 - 64, 65536 + 64);
            int again = InputDirection.Encode(vector);
            // A decoded angle can fall just short of its sector's start, as 357.74 does for 358,
            // so the previous code is allowed, wrapping from 1 to 180.
            int previous = code == 1 ? 180 : code - 1;
            Assert.True(again == code || again == previous, $"code {code} re-encoded as {again}");
        }
    }

    [Fact]
    public void The_input_properties_encode_on_set_and_decode_on_get()
    {
        var input = new Input { Direction = new FixedVector2(-1, 1), AimDirection = FixedVector2.Zero };
        Assert.Equal(23, input.EncodedDirection);
        Assert.Equal(0, input.EncodedAimDirection);
        Assert.Equal(InputDirection.Decode(23), input.Direction);

        input.Attack.Update(5, true);
        var copy = Input.FromByteArray(Input.ToByteArray(input));
        Assert.Equal(input, copy);
        Assert.True(copy.Attack.WasPressed);
    }
}
