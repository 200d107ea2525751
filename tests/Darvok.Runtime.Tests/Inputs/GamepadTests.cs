/*
 * Checks gamepad input from the outside: the tests inject raw plug, button and axis changes, step
 * the engine, then read the outcome through engine.Input and its Gamepads. The order matters,
 * because an injected change shows up in the readings once a Step has carried it into the frame's
 * state. Press and release edges hold for one such frame, while held buttons and stick positions
 * persist until changed. Each test creates and disposes its own engine, so plugged pads, settings
 * and claims don't carry over from one test to the next.
 */
using System.Numerics;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Runtime.Tests.Inputs;

public class GamepadTests
{
    // Dead zone 0.2: inside the circle the stick rests; outside, the length is rescaled from the edge.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.1f, 0.1f, 0f, 0f)]
    [InlineData(0.19f, 0f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f, 0f)]
    [InlineData(0.14f, 0.14f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]
    [InlineData(0f, -0.6f, 0f, -0.5f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.36f, 0.48f, 0.3f, 0.4f)]
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f)]
    public void Sticks_pass_through_a_radial_dead_zone(float x, float y, float expectedX, float expectedY)
    {
        using var engine = TestEngine.Create();
        engine.Injector().PlugGamepad(0);
        engine.Injector().SetLeftStick(0, new Vector2(x, y));
        // The right stick gets the mirrored position, so one set of expected values, negated,
        // shows that both sticks go through the same zone.
        engine.Injector().SetRightStick(0, new Vector2(-x, -y));
        engine.Step(TestEngine.FRAME);
        var pad = engine.Input.Gamepads[0];
        // The expected numbers hold for a zone of 0.2, so a changed default shows here before the
        // axis checks fail.
        Assert.Equal(Gamepads.DEFAULT_DEAD_ZONE, engine.Input.Gamepads.DeadZone);
        // Outside the circle the length becomes (length - 0.2) / 0.8, capped at 1, and the
        // direction is kept. (0.36, 0.48) has length 0.6, which becomes 0.5 and gives (0.3, 0.4).
        // (1, 1) has length 1.414, is capped at 1 and leaves 0.7071 on each axis. (0.14, 0.14) has
        // length 0.198 and rests.
        Assert.Equal(expectedX, pad.LeftStick.X, 4);
        Assert.Equal(expectedY, pad.LeftStick.Y, 4);
        Assert.Equal(-expectedX, pad.RightStick.X, 4);
        // Reading through GetAxis must give the processed value, the same as the stick property
        // would, not the raw one.
        Assert.Equal(-expectedY, pad.GetAxis(GamepadAxis.RightY), 4);
    }

    /// <summary>
    /// Triggers use the same rescaling in one dimension: 0.1 lies inside the zone and reads 0, 0.6
    /// reads (0.6 - 0.2) / 0.8 = 0.5, and a full pull stays 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Triggers_rest_inside_the_dead_zone_and_read_as_buttons_past_the_half(float raw, float expected)
    {
        using var engine = TestEngine.Create();
        engine.Injector().PlugGamepad(0);
        engine.Injector().SetGamepadAxis(0, GamepadAxis.RightTrigger, raw);
        engine.Step(TestEngine.FRAME);
        var pad = engine.Input.Gamepads[0];
        Assert.Equal(expected, pad.RightTrigger, 4);
        // The button is decided by the raw pull, not by the rescaled value, and a pull exactly at
        // the threshold counts as pressed.
        Assert.Equal(raw >= Gamepad.TRIGGER_PRESS_THRESHOLD, pad.GetButton(GamepadButton.RightTrigger));
        Assert.Equal(0f, pad.LeftTrigger);

        // A pad with digital triggers reports the button only: the trigger reads fully pulled.
        engine.Injector().PressGamepadButton(0, GamepadButton.LeftTrigger);
        engine.Step(TestEngine.FRAME);
        // No axis value was injected for the left trigger, so the 1 comes from the button alone.
        Assert.Equal(1f, pad.LeftTrigger);
        Assert.True(pad.GetButtonDown(GamepadButton.LeftTrigger));
    }

    [Fact]
    public void The_dead_zone_is_a_setting_kept_within_bounds()
    {
        using var engine = TestEngine.Create();
        var pads = engine.Input.Gamepads;
        pads.DeadZone = 0.5f;
        engine.Injector().PlugGamepad(0);
        engine.Injector().SetLeftStick(0, new Vector2(0.4f, 0f));
        engine.Step(TestEngine.FRAME);
        Assert.Equal(Vector2.Zero, pads[0].LeftStick);
        pads.DeadZone = 0f;
        // The stick isn't injected again: its raw position is kept, and the next step applies the
        // new zone to it. With a zone of 0 the rescaling changes nothing, so 0.4 comes through as
        // it is.
        engine.Step(TestEngine.FRAME);
        Assert.Equal(0.4f, pads[0].LeftStick.X, 4);
        // The setter bounds the value at once, with no step in between: too large falls to the
        // maximum, negative rises to 0.
        pads.DeadZone = 5f;
        Assert.Equal(Gamepads.MAX_DEAD_ZONE, pads.DeadZone);
        pads.DeadZone = -1f;
        Assert.Equal(0f, pads.DeadZone);
        // NaN compares false with both bounds, so a plain clamp would let it through; it has to
        // fall back to the default instead.
        pads.DeadZone = float.NaN;
        Assert.Equal(Gamepads.DEFAULT_DEAD_ZONE, pads.DeadZone);
    }

    [Fact]
    public void Buttons_report_the_frame_they_went_down_and_up()
    {
        using var engine = TestEngine.Create();
        var injector = engine.Injector();
        // Slot 1 is used while slot 0 stays empty: the index names a slot and not the order of
        // plugging in.
        injector.PlugGamepad(1, "Pad");
        engine.Step(TestEngine.FRAME);
        var pad = engine.Input.Gamepads[1];
        Assert.False(pad.GetButton(GamepadButton.A));

        injector.PressGamepadButton(1, GamepadButton.A);
        engine.Step(TestEngine.FRAME);
        Assert.True(pad.GetButtonDown(GamepadButton.A));
        Assert.True(pad.GetButton(GamepadButton.A));
        Assert.True(engine.Input.AnyKeyDown);

        // Nothing is injected for this frame, so the press edge and AnyKeyDown clear while the
        // button stays held.
        engine.Step(TestEngine.FRAME);
        Assert.False(pad.GetButtonDown(GamepadButton.A));
        Assert.True(pad.GetButton(GamepadButton.A));
        Assert.False(engine.Input.AnyKeyDown);

        injector.ReleaseGamepadButton(1, GamepadButton.A);
        // One button goes up and another down before the same step; both edges must be reported in
        // that frame.
        injector.PressGamepadButton(1, GamepadButton.Start);
        engine.Step(TestEngine.FRAME);
        Assert.True(pad.GetButtonUp(GamepadButton.A));
        Assert.False(pad.GetButton(GamepadButton.A));
        Assert.True(pad.GetButtonDown(GamepadButton.Start));

        // Start is still held here, yet its press edge is gone, just as the release edge of A is.
        engine.Step(TestEngine.FRAME);
        Assert.False(pad.GetButtonUp(GamepadButton.A));
        Assert.False(pad.GetButtonDown(GamepadButton.Start));
    }

    [Fact]
    public void Plugging_in_and_out_raises_events_and_names_the_pad()
    {
        using var engine = TestEngine.Create();
        var pads = engine.Input.Gamepads;
        var log = new List<string>();
        // The handler reads the name when the event is raised, so the log also shows that the pad
        // is already named by then.
        pads.Connected += pad => log.Add($"+{pad.Index} {pad.Name}");
        pads.Disconnected += pad => log.Add($"-{pad.Index}");
        // With no pad plugged in, a step raises no event and there is no current pad.
        engine.Step(TestEngine.FRAME);
        Assert.Null(pads.Current);
        Assert.Equal(0, pads.ConnectedCount);

        engine.Injector().PlugGamepad(2, "Arcade stick");
        engine.Step(TestEngine.FRAME);
        Assert.Equal(["+2 Arcade stick"], log);
        Assert.True(pads[2].IsConnected);
        Assert.Equal("Arcade stick", pads[2].Name);
        Assert.Same(pads[2], pads.Current);

        engine.Injector().PlugGamepad(0, "Second");
        // Three frames pass, but the connection is logged once: the event marks the change and
        // isn't repeated while the pad stays in.
        engine.Step(TestEngine.FRAME, 3);
        Assert.Equal(["+2 Arcade stick", "+0 Second"], log);
        Assert.Equal(2, pads.ConnectedCount);
        // No pad used yet: the first slot plugged in is the current one; using one makes it current.
        Assert.Same(pads[0], pads.Current);
        engine.Injector().PressGamepadButton(2, GamepadButton.X);
        engine.Step(TestEngine.FRAME);
        Assert.Same(pads[2], pads.Current);

        engine.Injector().UnplugGamepad(2);
        engine.Step(TestEngine.FRAME);
        // Slot 2 was the pad last used, so its removal must also move Current on to the pad that
        // is still connected in slot 0.
        Assert.Equal(["+2 Arcade stick", "+0 Second", "-2"], log);
        Assert.False(pads[2].IsConnected);
        Assert.Equal("", pads[2].Name);
        Assert.Same(pads[0], pads.Current);
        // Slots run from 0 to CAPACITY - 1, so CAPACITY itself is the first index refused, and the
        // injector refuses it without waiting for a step.
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Injector().PlugGamepad(Gamepads.CAPACITY));
    }

    [Fact]
    public void A_pad_pulled_out_mid_hold_releases_everything_and_hands_back_to_the_keyboard()
    {
        using var engine = TestEngine.Create();
        var input = engine.Input;
        var injector = engine.Injector();
        var devices = new List<InputDevice>();
        // The list collects the changes in order, so an extra or repeated notification would fail
        // the comparison further down.
        input.LastUsedDeviceChanged += devices.Add;
        injector.PlugGamepad(0);
        engine.Step(TestEngine.FRAME);
        // Plugging a pad in doesn't count as using it; the device changes on the first real input.
        Assert.Equal(InputDevice.KeyboardMouse, input.LastUsedDevice);

        injector.PressGamepadButton(0, GamepadButton.B);
        injector.PressGamepadButton(0, GamepadButton.RightShoulder);
        injector.SetLeftStick(0, new Vector2(1f, 0f));
        // A full trigger pull also holds the RightTrigger button, which is why a release of that
        // button is expected after the unplugging.
        injector.SetGamepadAxis(0, GamepadAxis.RightTrigger, 1f);
        engine.Step(TestEngine.FRAME);
        Assert.Equal(InputDevice.Gamepad, input.LastUsedDevice);
        Assert.True(input.GetButton(Input.CANCEL));
        Assert.Equal(1f, input.GetAxisRaw(Input.HORIZONTAL));

        injector.UnplugGamepad(0);
        engine.Step(TestEngine.FRAME);
        // The slot's object can still be read after the unplugging, which is what makes the
        // release edges visible.
        var pad = input.Gamepads[0];
        // The frame the pad goes, its held buttons read as let go, and the axes rest.
        Assert.True(pad.GetButtonUp(GamepadButton.B));
        Assert.True(pad.GetButtonUp(GamepadButton.RightShoulder));
        Assert.True(pad.GetButtonUp(GamepadButton.RightTrigger));
        Assert.True(input.GetButtonUp(Input.CANCEL));
        Assert.Null(input.Gamepads.Current);
        Assert.False(pad.GetButton(GamepadButton.B));
        Assert.Equal(Vector2.Zero, pad.LeftStick);
        Assert.Equal(0f, pad.RightTrigger);
        Assert.Equal(0f, input.GetAxisRaw(Input.HORIZONTAL));
        Assert.False(input.GetButton(Input.CANCEL));
        Assert.Equal(InputDevice.KeyboardMouse, input.LastUsedDevice);
        Assert.Equal([InputDevice.Gamepad, InputDevice.KeyboardMouse], devices);

        // The releases caused by the unplugging last one frame, like ordinary ones.
        engine.Step(TestEngine.FRAME);
        Assert.False(pad.GetButtonUp(GamepadButton.B));
        // The keyboard carries on as before.
        injector.PressKey(Key.Right);
        engine.Step(TestEngine.FRAME);
        Assert.Equal(1f, input.GetAxisRaw(Input.HORIZONTAL));

        // Plugged back in, the pad starts idle: nothing it held before comes back.
        injector.PlugGamepad(0);
        engine.Step(TestEngine.FRAME);
        Assert.False(pad.GetButton(GamepadButton.B));
        Assert.Equal(InputDevice.KeyboardMouse, input.LastUsedDevice);
    }

    [Fact]
    public void The_last_used_device_follows_keys_pointer_and_pad()
    {
        using var engine = TestEngine.Create();
        var input = engine.Input;
        var injector = engine.Injector();
        injector.PlugGamepad(0);
        engine.Step(TestEngine.FRAME);

        // This stick stays deflected for the rest of the test, so the later switches to the
        // keyboard and mouse happen in spite of it.
        injector.SetRightStick(0, new Vector2(0f, 0.9f));
        engine.Step(TestEngine.FRAME);
        Assert.Equal(InputDevice.Gamepad, input.LastUsedDevice);
        // A stick still held is not a new use: the mouse moving takes over.
        injector.MoveMouse(new Vector2(40, 40));
        engine.Step(TestEngine.FRAME);
        Assert.Equal(InputDevice.KeyboardMouse, input.LastUsedDevice);
        // A second frame without mouse movement shows that the held stick doesn't take the device
        // back.
        engine.Step(TestEngine.FRAME);
        Assert.Equal(InputDevice.KeyboardMouse, input.LastUsedDevice);

        injector.PressGamepadButton(0, GamepadButton.DPadUp);
        engine.Step(TestEngine.FRAME);
        Assert.Equal(InputDevice.Gamepad, input.LastUsedDevice);
        injector.PressKey(Key.Space);
        engine.Step(TestEngine.FRAME);
        Assert.Equal(InputDevice.KeyboardMouse, input.LastUsedDevice);
        // A stick drifting inside the dead zone is no use.
        injector.SetLeftStick(0, new Vector2(0.1f, 0f));
        // DPadUp is still held as well, so neither a held button nor a length of 0.1, below the
        // zone of 0.2, may count as a new use.
        engine.Step(TestEngine.FRAME);
        Assert.Equal(InputDevice.KeyboardMouse, input.LastUsedDevice);
    }

    [Theory]
    [InlineData(GamepadButton.DPadRight, 0f, 0f, 1f, 0f)]
    [InlineData(GamepadButton.DPadDown, 0f, 0f, 0f, -1f)]
    [InlineData(null, -0.6f, 0f, -0.5f, 0f)]
    [InlineData(null, 0f, 1f, 0f, 1f)]
    // The D-pad wins over the stick on its own axis.
    [InlineData(GamepadButton.DPadLeft, 1f, 0f, -1f, 0f)]
    public void The_named_axes_answer_to_the_d_pad_and_left_stick(GamepadButton? button, float x, float y, float horizontal, float vertical)
    {
        using var engine = TestEngine.Create();
        engine.Injector().PlugGamepad(0);
        // Rows with a null button test the stick alone, and there the dead zone applies: -0.6 is
        // expected as -0.5.
        if (button is { } b)
        {
            engine.Injector().PressGamepadButton(0, b);
        }
        engine.Injector().SetLeftStick(0, new Vector2(x, y));
        engine.Step(TestEngine.FRAME);
        Assert.Equal(horizontal, engine.Input.GetAxisRaw(Input.HORIZONTAL), 4);
        Assert.Equal(vertical, engine.Input.GetAxisRaw(Input.VERTICAL), 4);
        // Pad input isn't eased: GetAxis equals the raw axis after a single frame, whereas a key
        // held for one frame gives 0.3.
        Assert.Equal(horizontal, engine.Input.GetAxis(Input.HORIZONTAL), 4);
        Assert.Equal(vertical, engine.Input.GetAxis(Input.VERTICAL), 4);
    }

    [Fact]
    public void Cancel_answers_to_b_and_a_claimed_cancel_reads_idle()
    {
        using var engine = TestEngine.Create();
        engine.Injector().PlugGamepad(0);
        engine.Injector().PressGamepadButton(0, GamepadButton.B);
        engine.Step(TestEngine.FRAME);
        Assert.True(engine.Input.GetButtonDown(Input.CANCEL));
        // A claim hides the button from later readers in the same frame, both the press edge and
        // the held state.
        engine.Input.ClaimButton(Input.CANCEL);
        Assert.False(engine.Input.GetButtonDown(Input.CANCEL));
        Assert.False(engine.Input.GetButton(Input.CANCEL));
        // Button names are a fixed set, and an unknown one throws instead of being recorded as a
        // claim.
        Assert.Throws<ArgumentException>(() => engine.Input.ClaimButton("Fire"));
        // The claim ends with the frame. B is still held, so the button reads as held again.
        engine.Step(TestEngine.FRAME);
        Assert.True(engine.Input.GetButton(Input.CANCEL));
    }
}
