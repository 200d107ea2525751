using System.Numerics;
using Darvok.Runtime.Platform;

namespace Darvok.Runtime.Inputs;

/// <summary>
/// This frame's input: keys, mouse, touch, typed text, and the named axes "Horizontal" and "Vertical"
/// (arrow keys and WASD) and the named button "Cancel" (Escape). Overlays read input first and may
/// claim the pointer or the keyboard; named axes and buttons then read as idle.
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

    internal Input(InputInjector? injector)
    {
        Injector = injector;
    }

    /// <summary>The way to feed input to a headless engine; null with a real window.</summary>
    public InputInjector? Injector { get; }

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

    public bool AnyKeyDown => Array.IndexOf(_frame.KeysPressed, true) >= 0 || Array.IndexOf(_frame.MousePressed, true) >= 0;

    public void ClaimPointer() => IsPointerClaimed = true;

    public void ClaimKeyboard() => IsKeyboardClaimed = true;

    /// <summary>The named axis in [-1, 1], eased toward the keys held.</summary>
    public float GetAxis(string name) => IsKeyboardClaimed ? 0f : name switch
    {
        HORIZONTAL => _horizontal,
        VERTICAL => _vertical,
        _ => throw new ArgumentException($"No input axis is named '{name}'.", nameof(name)),
    };

    /// <summary>The named axis as -1, 0 or 1 from the keys held now.</summary>
    public float GetAxisRaw(string name) => IsKeyboardClaimed ? 0f : name switch
    {
        HORIZONTAL => RawHorizontal(),
        VERTICAL => RawVertical(),
        _ => throw new ArgumentException($"No input axis is named '{name}'.", nameof(name)),
    };

    public bool GetButton(string name) => !IsKeyboardClaimed && GetKey(ButtonKey(name));

    public bool GetButtonDown(string name) => !IsKeyboardClaimed && GetKeyDown(ButtonKey(name));

    public bool GetButtonUp(string name) => !IsKeyboardClaimed && GetKeyUp(ButtonKey(name));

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
        _horizontal = Smooth(_horizontal, RawHorizontal(), unscaledDelta);
        _vertical = Smooth(_vertical, RawVertical(), unscaledDelta);
    }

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
}
