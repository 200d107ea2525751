using System.Numerics;

namespace Darvok.Runtime.Inputs;

/// <summary>
/// Input for a headless engine: what is injected between two frames shows up in the next frame,
/// in order, so a press and a release before one frame read as "pressed and released this frame".
/// </summary>
public sealed class InputInjector
{
    private readonly bool[] _keys = new bool[InputFrame.KEY_CAPACITY];
    private readonly bool[] _buttons = new bool[InputFrame.MOUSE_BUTTON_CAPACITY];
    private readonly List<(int Code, bool IsKey, bool Down)> _events = [];
    private readonly List<Touch> _touches = [];
    private readonly List<int> _repeats = [];
    private Vector2 _mouse;
    private Vector2 _wheel;
    private string _text = "";
    private readonly GamepadState[] _gamepads = [.. Enumerable.Range(0, Gamepads.CAPACITY).Select(_ => new GamepadState())];

    public void PressKey(Key key) => _events.Add(((int)key, true, true));

    public void ReleaseKey(Key key) => _events.Add(((int)key, true, false));

    /// <summary>Pressed and released within the next frame.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    /// <summary>A held key repeating, as the system does while text is edited.</summary>
    public void RepeatKey(Key key) => _repeats.Add((int)key);

    public void PressMouseButton(MouseButton button) => _events.Add(((int)button, false, true));

    public void ReleaseMouseButton(MouseButton button) => _events.Add(((int)button, false, false));

    public void Click(MouseButton button = MouseButton.Left)
    {
        PressMouseButton(button);
        ReleaseMouseButton(button);
    }

    public void MoveMouse(Vector2 position) => _mouse = position;

    public void Scroll(Vector2 delta) => _wheel += delta;

    public void TypeText(string text) => _text += text;

    /// <summary>Touches reported by the next frame only.</summary>
    public void SetTouches(params Touch[] touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    /// <summary>Plugs a pad into slot <paramref name="index"/>; it shows up, idle, in the next frame.</summary>
    public void PlugGamepad(int index, string name = "Test gamepad")
    {
        var pad = Slot(index);
        pad.Clear();
        pad.Connected = true;
        pad.Name = name;
    }

    /// <summary>Pulls the pad out of its slot, whatever it holds.</summary>
    public void UnplugGamepad(int index) => Slot(index).Clear();

    /// <summary>Holds a pad button from the next frame on, until released.</summary>
    public void PressGamepadButton(int index, GamepadButton button) => Slot(index).Buttons[(int)button] = true;

    public void ReleaseGamepadButton(int index, GamepadButton button) => Slot(index).Buttons[(int)button] = false;

    /// <summary>Sets a raw axis (before the dead zone): sticks in [-1, 1] with y up, triggers in [0, 1].</summary>
    public void SetGamepadAxis(int index, GamepadAxis axis, float value) => Slot(index).Axes[(int)axis] = value;

    public void SetLeftStick(int index, Vector2 value)
    {
        SetGamepadAxis(index, GamepadAxis.LeftX, value.X);
        SetGamepadAxis(index, GamepadAxis.LeftY, value.Y);
    }

    public void SetRightStick(int index, Vector2 value)
    {
        SetGamepadAxis(index, GamepadAxis.RightX, value.X);
        SetGamepadAxis(index, GamepadAxis.RightY, value.Y);
    }

    internal void Apply(InputFrame frame)
    {
        for (var i = 0; i < _gamepads.Length; i++)
        {
            var from = _gamepads[i];
            var to = frame.Gamepads[i];
            to.Connected = from.Connected;
            to.Name = from.Name;
            Array.Copy(from.Buttons, to.Buttons, from.Buttons.Length);
            Array.Copy(from.Axes, to.Axes, from.Axes.Length);
        }
        foreach (var (code, isKey, down) in _events)
        {
            var held = isKey ? _keys : _buttons;
            var pressed = isKey ? frame.KeysPressed : frame.MousePressed;
            var released = isKey ? frame.KeysReleased : frame.MouseReleased;
            if (down && !held[code])
            {
                pressed[code] = true;
            }
            if (!down && held[code])
            {
                released[code] = true;
            }
            held[code] = down;
        }
        _events.Clear();
        foreach (var code in _repeats)
        {
            frame.KeysRepeated[code] = true;
        }
        _repeats.Clear();
        Array.Copy(_keys, frame.KeysDown, _keys.Length);
        Array.Copy(_buttons, frame.MouseDown, _buttons.Length);
        frame.MousePosition = _mouse;
        frame.MouseWheel = _wheel;
        _wheel = Vector2.Zero;
        frame.Text.Append(_text);
        _text = "";
        frame.Touches.AddRange(_touches);
        frame.TouchSupported = _touches.Count > 0;
        _touches.Clear();
    }

    private GamepadState Slot(int index) =>
        index >= 0 && index < _gamepads.Length ? _gamepads[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"Gamepad slots are 0 to {_gamepads.Length - 1}.");
}
