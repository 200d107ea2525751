using Darvok.Client.Storage;
using Darvok.Runtime.Inputs;

namespace Darvok.Client.UI.Hud;

/// <summary>The HUD's one-line reminder of the controls, for the device the player used last.</summary>
public static class ControlHints
{
    public const string KEYBOARD_MOUSE = "WASD / ARROWS MOVE   MOUSE AIM   CLICK FIRE   ESC MENU";
    public const string PAD_STICK_FIRE = "LEFT STICK MOVE   RIGHT STICK AIM AND FIRE   START MENU";
    public const string PAD_TRIGGER_FIRE = "LEFT STICK MOVE   RIGHT STICK AIM   RT FIRE   START MENU";
    public const string PAD_EMOTES = "X HAPPY   Y CRY   A TROLL   B MENU";

    /// <summary>The line to show; on the pad the emote buttons replace it while the emote panel offers them.</summary>
    public static string For(InputDevice device, GamepadFireMode fireMode, bool emotesOffered) => device switch
    {
        InputDevice.Gamepad when emotesOffered => PAD_EMOTES,
        InputDevice.Gamepad => fireMode == GamepadFireMode.Trigger ? PAD_TRIGGER_FIRE : PAD_STICK_FIRE,
        _ => KEYBOARD_MOUSE,
    };
}
