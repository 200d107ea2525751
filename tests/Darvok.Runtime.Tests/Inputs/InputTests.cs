/*
 * Checks keyboard, mouse, text and touch input by injecting events, stepping the engine and
 * reading engine.Input. Events injected before a Step belong to the frame that Step runs: edges,
 * scroll and typed text last that one frame, while held keys persist. The named axes are read in
 * two forms, the raw one that follows the keys at once and the eased one that moves by elapsed
 * time. Each test has its own engine, so held keys don't leak between tests.
 */
using System.Numerics;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Runtime.Tests.Inputs;

public class InputTests
{
    /// <summary>
    /// Keys for the same direction don't add up, so Down with S gives -1 and not -2, and opposite
    /// keys cancel to 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 1f, 1f)]
    [InlineData(new[] { Key.Down, Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f)]
    public void Named_axes_read_arrow_keys_and_wasd(Key[] held, float horizontal, float vertical)
    {
        using var engine = TestEngine.Create();
        foreach (var key in held)
        {
            engine.Injector().PressKey(key);
        }
        engine.Step(TestEngine.FRAME);
        Assert.Equal(horizontal, engine.Input.GetAxisRaw(Input.HORIZONTAL));
        Assert.Equal(vertical, engine.Input.GetAxisRaw(Input.VERTICAL));

        // The eased axis reaches full deflection after 1 / sensitivity seconds and stays within [-1, 1].
        engine.Step(TestEngine.FRAME, 5);
        // A frame of 0.1 s moves the axis by 0.3, so the six frames run here would reach 1.8
        // without the limit at 1.
        Assert.Equal(horizontal, engine.Input.GetAxis(Input.HORIZONTAL), 4);
        Assert.Equal(vertical, engine.Input.GetAxis(Input.VERTICAL), 4);
    }

    [Fact]
    public void The_eased_axis_moves_toward_the_keys_and_back_to_rest()
    {
        using var engine = TestEngine.Create();
        engine.Injector().PressKey(Key.D);
        engine.Step(TestEngine.FRAME);
        // The axis moves 3 units per second, which is 0.3 for one frame of 0.1 s.
        Assert.Equal(0.3f, engine.Input.GetAxis(Input.HORIZONTAL), 4);
        engine.Injector().ReleaseKey(Key.D);
        engine.Injector().PressKey(Key.A);
        // D goes up and A goes down before the same step. Easing straight from 0.3 towards -1
        // would end at 0; the snap to zero first is what gives -0.3.
        engine.Step(TestEngine.FRAME);
        // Reversing snaps through zero first.
        Assert.Equal(-0.3f, engine.Input.GetAxis(Input.HORIZONTAL), 4);
        engine.Injector().ReleaseKey(Key.A);
        engine.Step(TestEngine.FRAME);
        Assert.Equal(0f, engine.Input.GetAxis(Input.HORIZONTAL), 4);
    }

    [Fact]
    public void Presses_and_releases_are_reported_for_the_frame_they_happen_in()
    {
        using var engine = TestEngine.Create();
        var input = engine.Input;
        engine.Injector().PressKey(Key.Escape);
        engine.Injector().PressMouseButton(MouseButton.Left);
        engine.Injector().MoveMouse(new Vector2(100, 50));
        engine.Injector().Scroll(new Vector2(0, 2));
        engine.Injector().TypeText("hé");
        engine.Step(TestEngine.FRAME);
        Assert.True(input.GetButtonDown(Input.CANCEL));
        Assert.True(input.GetButton(Input.CANCEL));
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        Assert.Equal(new Vector2(100, 50), input.MousePosition);
        Assert.Equal(new Vector2(0, 2), input.MouseScrollDelta);
        Assert.Equal("hé", input.InputString);

        engine.Injector().MoveMouse(new Vector2(110, 40));
        engine.Step(TestEngine.FRAME);
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKey(Key.Escape));
        Assert.True(input.GetMouseButton(MouseButton.Left));
        // The delta is measured from the previous frame's position: (110, 40) - (100, 50) = (10,
        // -10).
        Assert.Equal(new Vector2(10, -10), input.MouseDelta);
        // Scroll and text are sums for one frame, so they return to zero and empty when nothing
        // new arrives.
        Assert.Equal(Vector2.Zero, input.MouseScrollDelta);
        Assert.Equal("", input.InputString);

        // A tap presses and releases within one frame. Both edges must be reported although the
        // key never reads as held, or quick taps would be lost.
        engine.Injector().TapKey(Key.Space);
        engine.Injector().ReleaseKey(Key.Escape);
        engine.Step(TestEngine.FRAME);
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.True(input.GetKeyUp(Key.Space));
        Assert.False(input.GetKey(Key.Space));
        Assert.True(input.GetButtonUp(Input.CANCEL));

        engine.Injector().PressKey(Key.Backspace);
        engine.Step(TestEngine.FRAME);
        Assert.True(input.GetKeyDownOrRepeat(Key.Backspace));
        engine.Step(TestEngine.FRAME);
        Assert.False(input.GetKeyDownOrRepeat(Key.Backspace));
        // A repeat arrives while the key is still down, so it counts for GetKeyDownOrRepeat but
        // not as a new press for GetKeyDown.
        engine.Injector().RepeatKey(Key.Backspace);
        engine.Step(TestEngine.FRAME);
        Assert.True(input.GetKeyDownOrRepeat(Key.Backspace));
        Assert.False(input.GetKeyDown(Key.Backspace));
    }

    [Fact]
    public void Touches_are_reported_where_the_platform_has_them_and_unknown_names_are_refused()
    {
        using var engine = TestEngine.Create();
        engine.Step(TestEngine.FRAME);
        Assert.False(engine.Input.TouchSupported);
        engine.Injector().SetTouches(new Touch(3, new Vector2(5, 6), TouchPhase.Began));
        engine.Step(TestEngine.FRAME);
        Assert.Equal(1, engine.Input.TouchCount);
        // GetTouch takes a position in the list, 0 here, while FingerId carries the identifier
        // given by the source, 3.
        Assert.Equal(3, engine.Input.GetTouch(0).FingerId);
        Assert.Throws<ArgumentException>(() => engine.Input.GetAxis("Jump"));
        Assert.Throws<ArgumentException>(() => engine.Input.GetButton("Fire"));
    }
}
