namespace Darvok.Runtime.Inputs;

/// <summary>
/// Gamepad buttons by place, not by label: <see cref="A"/> is the bottom face button, <see cref="B"/> the
/// right one, <see cref="X"/> the left one and <see cref="Y"/> the top one. The triggers read as buttons
/// once pushed past <see cref="Gamepad.TRIGGER_PRESS_THRESHOLD"/>.
/// </summary>
public enum GamepadButton
{
    A,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    Back,
    Start,
    LeftStick,
    RightStick,
}
