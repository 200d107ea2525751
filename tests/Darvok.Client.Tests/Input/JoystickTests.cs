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
        stick.BeginDrag(new Vector2(125, 100));
        Assert.Equal(0.5f, stick.JoystickX, 3);
        Assert.True(stick.IsDragging);
        stick.Drag(new Vector2(100, 0));
        Assert.Equal(0f, stick.JoystickX, 3);
        Assert.Equal(1f, stick.JoystickY, 3);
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
        stick.SetAxisMS(new Vector2(MathF.Sqrt(0.1f) / (1 - Joystick.SPRING_RATE / 1000f), 0));
        stick.LateTick(1f / 1000f);
        Assert.Equal(Vector2.Zero, stick.Axis);
    }
}
