namespace Darvok.Runtime.Inputs;

/// <summary>Gamepad axes: sticks in [-1, 1] with y pointing up, triggers in [0, 1].</summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
