using System.Numerics;
using Darvok.Runtime.Platform;

namespace Darvok.Runtime.Inputs;

/// <summary>
/// This frame's input: keys, mouse, touch, typed text, gamepads, and the named axes "Horizontal" and
/// "Vertical" (arrow keys and WASD, or the current pad's D-pad and left stick) and the named button
/// "Cancel" (Escape, or the current pad's B). Overlays read input first and may claim the pointer, the
/// keyboard or a named button; named axes and buttons then read as idle.
/// </summary>
public sealed class Input
{
    public const string HORIZONTAL = "Horizontal";
    public const string VERTICAL = "Vertical";
    public const string CANCEL = "Cancel";

    /// <summary>Units per second the smoothed axes move toward a held direction, and back to rest.</summary>
    public const float AXIS_SENSITIVITY = 3f;
    public const float AXIS_GRAVITY = 3f;

    private readonly InputFrame _frame = new();
    private Vector2 _lastMouse;
    private bool _firstFrame = true;
    private float _horizontal;
    private float _vertical;
    private bool _cancelClaimed;

    internal Input(InputInjector? injector)
    {
        Injector = injector;
    }

    /// <summary>The way to feed input to a headless engine; null with a real window.</summary>
    public InputInjector? Injector { get; }

    /// <summary>The gamepad slots and the pad the player holds.</summary>
    public Gamepads Gamepads { get; } = new();

    /// <summary>The device the player used last (a key, a click, a mouse move or a touch, or a pad); a HUD shows its hints.</summary>
    public InputDevice LastUsedDevice { get; private set; } = InputDevice.KeyboardMouse;

    /// <summary>Raised while the frame's input is read when <see cref="LastUsedDevice"/> changes.</summary>
    public event Action<InputDevice>? LastUsedDeviceChanged;

    public Vector2 MousePosition => _frame.MousePosition;

    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame; Y is the usual vertical wheel.</summary>
    public Vector2 MouseScrollDelta => _frame.MouseWheel;

    /// <summary>Characters typed this frame, in order.</summary>
    public string InputString { get; private set; } = "";

    public bool TouchSupported => _frame.TouchSupported;

    public int TouchCount => _frame.Touches.Count;

    /// <summary>True when an overlay (the UI) has taken the pointer this frame.</summary>
    public bool IsPointerClaimed { get; private set; }

    /// <summary>True when an overlay (a focused text field) has taken the keyboard this frame.</summary>
    public bool IsKeyboardClaimed { get; private set; }

    public Touch GetTouch(int index) => _frame.Touches[index];

    public bool GetKey(Key key) => _frame.KeysDown[(int)key];

    public bool GetKeyDown(Key key) => _frame.KeysPressed[(int)key];

    public bool GetKeyUp(Key key) => _frame.KeysReleased[(int)key];

    /// <summary>Pressed this frame, or repeated by the system while held: what a text field reacts to.</summary>
    public bool GetKeyDownOrRepeat(Key key) => _frame.KeysPressed[(int)key] || _frame.KeysRepeated[(int)key];

    public bool GetMouseButton(MouseButton button) => _frame.MouseDown[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => _frame.MousePressed[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => _frame.MouseReleased[(int)button];

    /// <summary>A key, a mouse button or a pad button went down this frame.</summary>
    public bool AnyKeyDown => Array.IndexOf(_frame.KeysPressed, true) >= 0 || Array.IndexOf(_frame.MousePressed, true) >= 0 || AnyPadButtonDown();

    public void ClaimPointer() => IsPointerClaimed = true;

    public void ClaimKeyboard() => IsKeyboardClaimed = true;

    /// <summary>Takes a named button for the rest of this frame (the UI dealt with it); it then reads as idle.</summary>
    public void ClaimButton(string name)
    {
        switch (name)
        {
            case CANCEL:
                _cancelClaimed = true;
                break;
            default:
                throw new ArgumentException($"No input button is named '{name}'.", nameof(name));
        }
    }

    /// <summary>The named axis in [-1, 1]: the keys eased toward the direction held, plus the current pad as it is.</summary>
    public float GetAxis(string name) => IsKeyboardClaimed ? 0f : name switch
    {
        HORIZONTAL => Math.Clamp(_horizontal + PadHorizontal(), -1f, 1f),
        VERTICAL => Math.Clamp(_vertical + PadVertical(), -1f, 1f),
        _ => throw new ArgumentException($"No input axis is named '{name}'.", nameof(name)),
    };

    /// <summary>The named axis with no easing: -1, 0 or 1 from the keys and the D-pad, else the left stick's value.</summary>
    public float GetAxisRaw(string name) => IsKeyboardClaimed ? 0f : name switch
    {
        HORIZONTAL => Math.Clamp(RawHorizontal() + PadHorizontal(), -1f, 1f),
        VERTICAL => Math.Clamp(RawVertical() + PadVertical(), -1f, 1f),
        _ => throw new ArgumentException($"No input axis is named '{name}'.", nameof(name)),
    };

    public bool GetButton(string name) => !ButtonClaimed(name) && ((!IsKeyboardClaimed && GetKey(ButtonKey(name))) || Gamepads.NamedSource?.GetButton(ButtonPad(name)) == true);

    public bool GetButtonDown(string name) => !ButtonClaimed(name) && ((!IsKeyboardClaimed && GetKeyDown(ButtonKey(name))) || Gamepads.NamedSource?.GetButtonDown(ButtonPad(name)) == true);

    public bool GetButtonUp(string name) => !ButtonClaimed(name) && ((!IsKeyboardClaimed && GetKeyUp(ButtonKey(name))) || Gamepads.NamedSource?.GetButtonUp(ButtonPad(name)) == true);

    internal void BeginFrame(IPlatform platform, float unscaledDelta)
    {
        _frame.ClearTransient();
        platform.PollInput(_frame);
        if (Injector is not null && platform.IsHeadless)
        {
            Injector.Apply(_frame);
        }
        MouseDelta = _firstFrame ? Vector2.Zero : _frame.MousePosition - _lastMouse;
        _lastMouse = _frame.MousePosition;
        _firstFrame = false;
        InputString = _frame.Text.Length == 0 ? "" : _frame.Text.ToString();
        IsPointerClaimed = false;
        IsKeyboardClaimed = false;
        _cancelClaimed = false;
        _horizontal = Smooth(_horizontal, RawHorizontal(), unscaledDelta);
        _vertical = Smooth(_vertical, RawVertical(), unscaledDelta);
        UpdateLastUsedDevice();
    }

    private void UpdateLastUsedDevice()
    {
        var padUsed = Gamepads.Update(_frame.Gamepads, out var lostUsedPad);
        var device = LastUsedDevice;
        if (padUsed)
        {
            device = InputDevice.Gamepad;
        }
        else if (KeyboardOrPointerUsed() || (lostUsedPad && device == InputDevice.Gamepad))
        {
            // A pad pulled out hands the hints back to the keyboard and mouse, which are always there.
            device = InputDevice.KeyboardMouse;
        }
        if (device != LastUsedDevice)
        {
            LastUsedDevice = device;
            LastUsedDeviceChanged?.Invoke(device);
        }
    }

    private bool KeyboardOrPointerUsed()
    {
        if (MouseDelta != Vector2.Zero || _frame.MouseWheel != Vector2.Zero || _frame.Text.Length > 0
            || Array.IndexOf(_frame.KeysPressed, true) >= 0 || Array.IndexOf(_frame.MousePressed, true) >= 0)
        {
            return true;
        }
        foreach (var touch in _frame.Touches)
        {
            if (touch.Phase == TouchPhase.Began)
            {
                return true;
            }
        }
        return false;
    }

    private bool AnyPadButtonDown()
    {
        for (var i = 0; i < Gamepads.CAPACITY; i++)
        {
            var pad = Gamepads[i];
            for (var b = 0; b < GamepadState.BUTTON_COUNT; b++)
            {
                if (pad.GetButtonDown((GamepadButton)b))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private float PadHorizontal() => PadAxis(GamepadButton.DPadLeft, GamepadButton.DPadRight, GamepadAxis.LeftX);

    private float PadVertical() => PadAxis(GamepadButton.DPadDown, GamepadButton.DPadUp, GamepadAxis.LeftY);

    /// <summary>The D-pad as -1, 0 or 1 when pressed on this axis, else the left stick's value.</summary>
    private float PadAxis(GamepadButton negative, GamepadButton positive, GamepadAxis stick)
    {
        if (Gamepads.NamedSource is not { } pad)
        {
            return 0f;
        }
        var dpad = (pad.GetButton(positive) ? 1f : 0f) - (pad.GetButton(negative) ? 1f : 0f);
        return dpad != 0f ? dpad : pad.GetAxis(stick);
    }

    // A focused text field takes the keys, not the pad: B still goes back from a name being typed.
    private bool ButtonClaimed(string name) => name == CANCEL && _cancelClaimed;

    private float RawHorizontal() => Direction(Key.Left, Key.A, Key.Right, Key.D);

    private float RawVertical() => Direction(Key.Down, Key.S, Key.Up, Key.W);

    private float Direction(Key negative, Key negativeAlt, Key positive, Key positiveAlt)
    {
        var value = 0f;
        if (GetKey(negative) || GetKey(negativeAlt))
        {
            value -= 1f;
        }
        if (GetKey(positive) || GetKey(positiveAlt))
        {
            value += 1f;
        }
        return value;
    }

    private static float Smooth(float current, float target, float deltaTime)
    {
        if (target != 0f && MathF.Sign(target) != MathF.Sign(current) && current != 0f)
        {
            // Reversing direction snaps through zero rather than drifting back across it.
            current = 0f;
        }
        var rate = target == 0f ? AXIS_GRAVITY : AXIS_SENSITIVITY;
        var step = rate * deltaTime;
        return current < target ? MathF.Min(current + step, target) : MathF.Max(current - step, target);
    }

    private static Key ButtonKey(string name) => name switch
    {
        CANCEL => Key.Escape,
        _ => throw new ArgumentException($"No input button is named '{name}'.", nameof(name)),
    };

    private static GamepadButton ButtonPad(string name) => name switch
    {
        CANCEL => GamepadButton.B,
        _ => throw new ArgumentException($"No input button is named '{name}'.", nameof(name)),
    };
}
