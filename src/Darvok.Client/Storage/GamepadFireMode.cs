namespace Darvok.Client.Storage;

/// <summary>What fires on the gamepad in a match; the right stick aims either way.</summary>
public enum GamepadFireMode
{
    /// <summary>Pushing the right stick past its fire threshold fires, as the on-screen aim stick does.</summary>
    RightStick,

    /// <summary>Holding the right trigger fires.</summary>
    Trigger,
}
