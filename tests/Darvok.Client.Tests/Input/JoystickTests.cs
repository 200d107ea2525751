/*
 * Checks the joystick's arithmetic and its generated art without an engine or a client. BeginDrag
 * and Drag turn a screen point into an axis, EndDrag lets go, and LateTick moves the axis back to
 * zero frame by frame.
 */
using System.Numerics;
using Darvok.Client.Input;

namespace Darvok.Client.Tests.Input;

public class JoystickTests
{
    private static Joystick Stick() => new() { Center = new Vector2(100, 100), Size = new Vector2(100, 100) };

    [Fact]
    public void A_drag_maps_half_the_size_to_full_deflection_clamped_to_length_one_with_up_positive()
    {
        var stick = Stick();
        // Half the size is 50, so a point 25 to the right gives 25 / 50 = 0.5.
        stick.BeginDrag(new Vector2(125, 100));
        Assert.Equal(0.5f, stick.JoystickX, 3);
        Assert.True(stick.IsDragging);
        // Screen y grows downwards: 100 above the centre is -100 / 50 = -2, flipped to 2 and
        // limited to 1.
        stick.Drag(new Vector2(100, 0));
        Assert.Equal(0f, stick.JoystickX, 3);
        Assert.Equal(1f, stick.JoystickY, 3);
        // Both parts would be 2 in size, a length of about 2.83, so the vector is shortened to 1.
        stick.Drag(new Vector2(200, 200));
        Assert.Equal(1f, stick.Axis.Length(), 3);
    }

    [Fact]
    public void Released_the_stick_springs_back_within_a_few_frames_and_calls_back_once()
    {
        var stick = Stick();
        var released = 0;
        stick.SetOnEndDrag(() => released++);
        stick.BeginDrag(new Vector2(150, 100));
        stick.EndDrag();
        Assert.Equal(1, released);
        // Stops at zero or after ten frames, so a stick that never settles fails the assertion
        // below instead of hanging.
        for (var i = 0; i < 10 && stick.Axis != Vector2.Zero; i++)
        {
            stick.LateTick(1f / 60f);
        }
        Assert.Equal(Vector2.Zero, stick.Axis);
    }

    [Fact]
    public void A_position_of_squared_length_one_tenth_snaps_to_the_centre()
    {
        var stick = Stick();
        // Dividing by the factor that one 1/1000 s tick applies makes the axis land on √0.1, the
        // snapping limit itself.
        stick.SetAxisMS(new Vector2(MathF.Sqrt(0.1f) / (1 - Joystick.SPRING_RATE / 1000f), 0));
        stick.LateTick(1f / 1000f);
        Assert.Equal(Vector2.Zero, stick.Axis);
    }

    [Fact]
    public void The_stick_art_is_round_a_clear_corner_a_solid_knob_and_a_rim_brighter_than_the_base_fill()
    {
        var knob = JoystickArt.Knob;
        var plate = JoystickArt.Base;
        var middle = JoystickArt.SIZE / 2;
        Assert.Equal(0f, knob.GetPixel(0, 0).A, 2);
        Assert.Equal(0f, plate.GetPixel(2, 2).A, 2);
        Assert.True(knob.GetPixel(middle, middle).A > 0.95f);
        // Both samples lie on the vertical middle line: 3% down from the edge hits the rim, 30%
        // the fill.
        var rim = plate.GetPixel(middle, (int)(JoystickArt.SIZE * 0.03f)).A;
        var fill = plate.GetPixel(middle, (int)(JoystickArt.SIZE * 0.3f)).A;
        Assert.True(rim > fill * 1.5f, $"The rim ({rim}) does not stand out of the fill ({fill}).");
        Assert.Equal(new Darvok.Runtime.Mathematics.Rect(0, 0, 1, 1), JoystickArt.Source);
    }
}
