namespace Darvok.Runtime.Inputs;

/// <summary>
/// One gamepad slot as a device reports it this frame: whether a pad is plugged in, its name, the buttons
/// held and the raw axes (no dead zone; sticks with y up, triggers from 0 at rest to 1).
/// </summary>
public sealed class GamepadState
{
    public const int BUTTON_COUNT = (int)GamepadButton.RightStick + 1;
    public const int AXIS_COUNT = (int)GamepadAxis.RightTrigger + 1;

    public bool Connected { get; set; }

    public string Name { get; set; } = "";

    public bool[] Buttons { get; } = new bool[BUTTON_COUNT];

    public float[] Axes { get; } = new float[AXIS_COUNT];

    /// <summary>Nothing plugged in: no name, no button held, every axis at rest.</summary>
    public void Clear()
    {
        Connected = false;
        Name = "";
        Array.Clear(Buttons);
        Array.Clear(Axes);
    }
}
