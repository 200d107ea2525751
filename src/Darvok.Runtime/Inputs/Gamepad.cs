using System.Numerics;

namespace Darvok.Runtime.Inputs;

/// <summary>
/// One gamepad slot as the game reads it: sticks and triggers through the dead zone, buttons held, and the
/// buttons that went down or up this frame. A slot with no pad plugged in reads as idle; a pad pulled out
/// while held reports its buttons as released in that frame and nothing after, so no input stays stuck.
/// </summary>
public sealed class Gamepad
{
    /// <summary>How far a trigger must be pulled to count as its button held.</summary>
    public const float TRIGGER_PRESS_THRESHOLD = 0.5f;

    private readonly bool[] _down = new bool[GamepadState.BUTTON_COUNT];
    private readonly bool[] _pressed = new bool[GamepadState.BUTTON_COUNT];
    private readonly bool[] _released = new bool[GamepadState.BUTTON_COUNT];
    private readonly float[] _axes = new float[GamepadState.AXIS_COUNT];

    internal Gamepad(int index)
    {
        Index = index;
    }

    /// <summary>The slot, 0 to <see cref="Gamepads.CAPACITY"/> - 1; a pad keeps it while plugged in.</summary>
    public int Index { get; }

    /// <summary>The name the device gives (empty when nothing is plugged in).</summary>
    public string Name { get; private set; } = "";

    public bool IsConnected { get; private set; }

    /// <summary>The left stick through the radial dead zone: length 0 to 1, y up.</summary>
    public Vector2 LeftStick => new(_axes[(int)GamepadAxis.LeftX], _axes[(int)GamepadAxis.LeftY]);

    /// <summary>The right stick through the radial dead zone: length 0 to 1, y up.</summary>
    public Vector2 RightStick => new(_axes[(int)GamepadAxis.RightX], _axes[(int)GamepadAxis.RightY]);

    public float LeftTrigger => _axes[(int)GamepadAxis.LeftTrigger];

    public float RightTrigger => _axes[(int)GamepadAxis.RightTrigger];

    /// <summary>True when a button went down or a stick or trigger left its dead zone this frame.</summary>
    public bool WasUsedThisFrame { get; private set; }

    public float GetAxis(GamepadAxis axis) => _axes[(int)axis];

    public bool GetButton(GamepadButton button) => _down[(int)button];

    public bool GetButtonDown(GamepadButton button) => _pressed[(int)button];

    public bool GetButtonUp(GamepadButton button) => _released[(int)button];

    /// <summary>
    /// A stick through a radial dead zone: inside the circle of radius <paramref name="deadZone"/> it rests,
    /// outside the length is rescaled from the circle's edge to 1 so that it grows smoothly from zero, and a
    /// corner of a square gate (longer than 1) is cut back to length 1. The direction is kept.
    /// </summary>
    public static Vector2 ApplyRadialDeadZone(Vector2 raw, float deadZone)
    {
        var length = raw.Length();
        if (!(length > deadZone))
        {
            return Vector2.Zero;
        }
        var scaled = MathF.Min(1f, (length - deadZone) / (1f - deadZone));
        return raw * (scaled / length);
    }

    /// <summary>A trigger through the same dead zone: rest below it, rescaled to [0, 1] above.</summary>
    public static float ApplyDeadZone(float raw, float deadZone) =>
        !(raw > deadZone) ? 0f : MathF.Min(1f, (raw - deadZone) / (1f - deadZone));

    /// <summary>Reads this frame's report; returns whether the pad was plugged in or out.</summary>
    internal bool Update(GamepadState state, float deadZone)
    {
        var wasConnected = IsConnected;
        IsConnected = state.Connected;
        Name = state.Connected ? state.Name : "";
        var wasActive = HasActiveAxis();
        if (state.Connected)
        {
            var left = ApplyRadialDeadZone(new Vector2(state.Axes[(int)GamepadAxis.LeftX], state.Axes[(int)GamepadAxis.LeftY]), deadZone);
            var right = ApplyRadialDeadZone(new Vector2(state.Axes[(int)GamepadAxis.RightX], state.Axes[(int)GamepadAxis.RightY]), deadZone);
            _axes[(int)GamepadAxis.LeftX] = left.X;
            _axes[(int)GamepadAxis.LeftY] = left.Y;
            _axes[(int)GamepadAxis.RightX] = right.X;
            _axes[(int)GamepadAxis.RightY] = right.Y;
            // Pads with digital triggers report only the button; pads with analogue ones only the axis.
            _axes[(int)GamepadAxis.LeftTrigger] = Trigger(state, GamepadAxis.LeftTrigger, GamepadButton.LeftTrigger, deadZone);
            _axes[(int)GamepadAxis.RightTrigger] = Trigger(state, GamepadAxis.RightTrigger, GamepadButton.RightTrigger, deadZone);
        }
        else
        {
            Array.Clear(_axes);
        }
        var wentDown = false;
        for (var i = 0; i < _down.Length; i++)
        {
            var down = state.Connected && IsHeld(state, i);
            _pressed[i] = down && !_down[i];
            _released[i] = !down && _down[i];
            _down[i] = down;
            wentDown |= _pressed[i];
        }
        WasUsedThisFrame = wentDown || (!wasActive && HasActiveAxis());
        return wasConnected != IsConnected;
    }

    private static bool IsHeld(GamepadState state, int button) => button switch
    {
        (int)GamepadButton.LeftTrigger => state.Buttons[button] || state.Axes[(int)GamepadAxis.LeftTrigger] >= TRIGGER_PRESS_THRESHOLD,
        (int)GamepadButton.RightTrigger => state.Buttons[button] || state.Axes[(int)GamepadAxis.RightTrigger] >= TRIGGER_PRESS_THRESHOLD,
        _ => state.Buttons[button],
    };

    private static float Trigger(GamepadState state, GamepadAxis axis, GamepadButton button, float deadZone) =>
        state.Buttons[(int)button] ? 1f : ApplyDeadZone(state.Axes[(int)axis], deadZone);

    private bool HasActiveAxis()
    {
        foreach (var value in _axes)
        {
            if (value != 0f)
            {
                return true;
            }
        }
        return false;
    }
}
