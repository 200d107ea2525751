using System.Numerics;
using Darvok.Client.Tests.Session;
using Darvok.Client.Tests.Support;
using Darvok.Runtime.Inputs;

namespace Darvok.Client.Tests.Input;

[Collection(ClientCollection.NAME)]
public class JoystickTouchTests
{
    /// <summary>
    /// Where touch is reported the sticks come on by themselves; two fingers hold the two sticks at once, each stick
    /// follows its own finger, the movement stick steers the robot, and a finger that vanishes lets its stick go.
    /// </summary>
    [Fact]
    public void Two_fingers_hold_both_sticks_at_once_and_the_movement_stick_steers()
    {
        using var client = new ClientHarness(firstScene: Darvok.Client.Content.SceneNames.MENU);
        var gameplay = GameplayInputTests.StillMatch(client);
        var sticks = gameplay.GameplayInput!.JoystickController!;
        var injector = client.Platform.Injector;
        Assert.False(sticks.SticksEnabled);

        // A touch away from both sticks switches them on and holds neither.
        var screen = client.Engine.Device.Display.Size;
        injector.SetTouches(new Touch(7, screen / 2, TouchPhase.Began));
        client.Step();
        Assert.True(sticks.SticksEnabled);
        Assert.Equal(-1, sticks.MoveFinger);
        Assert.Equal(-1, sticks.AttackFinger);

        var move = sticks.Move.Center + new Vector2(sticks.Move.Size.X * 0.25f, 0);
        var aim = sticks.Attack.Center + new Vector2(0, -sticks.Attack.Size.Y * 0.25f);
        injector.SetTouches(new Touch(1, move, TouchPhase.Began), new Touch(2, aim, TouchPhase.Began));
        client.Step();
        Assert.Equal((1, 2), (sticks.MoveFinger, sticks.AttackFinger));
        Assert.True(sticks.Move.IsDragging && sticks.Attack.IsDragging);
        Assert.Equal(0.5f, sticks.Move.JoystickX, 2);
        Assert.Equal(0.5f, sticks.Attack.JoystickY, 2);

        // Each finger drags only its own stick.
        for (var i = 0; i < 5; i++)
        {
            injector.SetTouches(new Touch(1, move + new Vector2(sticks.Move.Size.X, 0), TouchPhase.Moved), new Touch(2, aim, TouchPhase.Stationary));
            client.Step();
        }
        Assert.Equal(1f, sticks.Move.JoystickX, 2);
        Assert.Equal(0.5f, sticks.Attack.JoystickY, 2);
        GameplayInputTests.Poll(gameplay);
        Assert.Equal(135, GameplayInputTests.Poll(gameplay).EncodedDirection);

        // The aiming finger lifts; the other still holds; then it vanishes from the frame without an end.
        injector.SetTouches(new Touch(1, move, TouchPhase.Moved), new Touch(2, aim, TouchPhase.Ended));
        client.Step();
        Assert.Equal((1, -1), (sticks.MoveFinger, sticks.AttackFinger));
        Assert.False(sticks.Attack.IsDragging);
        client.Step();
        Assert.Equal(-1, sticks.MoveFinger);
        Assert.False(sticks.Move.IsDragging);
    }
}
