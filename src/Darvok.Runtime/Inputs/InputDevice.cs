namespace Darvok.Runtime.Inputs;

/// <summary>The kind of device the player used last, for picking the hints to show.</summary>
public enum InputDevice
{
    /// <summary>Keyboard, mouse or touch.</summary>
    KeyboardMouse,
    Gamepad,
}
