using System.Numerics;
using System.Text;

namespace Darvok.Runtime.Inputs;

/// <summary>Raw input of one frame as a device reports it.</summary>
public sealed class InputFrame
{
    public const int KEY_CAPACITY = 512;
    public const int MOUSE_BUTTON_CAPACITY = 8;

    public bool[] KeysDown { get; } = new bool[KEY_CAPACITY];
    public bool[] KeysPressed { get; } = new bool[KEY_CAPACITY];
    public bool[] KeysReleased { get; } = new bool[KEY_CAPACITY];

    /// <summary>Keys the system repeated this frame because they are held down (text editing).</summary>
    public bool[] KeysRepeated { get; } = new bool[KEY_CAPACITY];
    public bool[] MouseDown { get; } = new bool[MOUSE_BUTTON_CAPACITY];
    public bool[] MousePressed { get; } = new bool[MOUSE_BUTTON_CAPACITY];
    public bool[] MouseReleased { get; } = new bool[MOUSE_BUTTON_CAPACITY];
    public Vector2 MousePosition { get; set; }
    public Vector2 MouseWheel { get; set; }
    public StringBuilder Text { get; } = new();
    public List<Touch> Touches { get; } = [];
    public bool TouchSupported { get; set; }

    /// <summary>The gamepad slots; what they hold lasts until the device reports otherwise.</summary>
    public GamepadState[] Gamepads { get; } = [.. Enumerable.Range(0, Inputs.Gamepads.CAPACITY).Select(_ => new GamepadState())];

    /// <summary>Clears what lasts one frame only; held keys and buttons stay.</summary>
    public void ClearTransient()
    {
        Array.Clear(KeysPressed);
        Array.Clear(KeysReleased);
        Array.Clear(KeysRepeated);
        Array.Clear(MousePressed);
        Array.Clear(MouseReleased);
        MouseWheel = Vector2.Zero;
        Text.Clear();
        Touches.Clear();
    }
}
