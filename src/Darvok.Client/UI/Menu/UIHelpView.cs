/*
 * Shows the control instructions that suit the current platform and records that they have been
 * seen: OnOpen stores the flag and picks the text, while the web button, wired between
 * OnInitialize and OnDeinitialize, opens the help page through the device.
 */
using Darvok.Client.Storage;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Device;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Menu;

/// <summary>How to play, for the device in hand; opening it once stops the help button asking for attention.</summary>
public sealed class UIHelpView : UICloseView
{
    /// <summary>
    /// UIMainMenuView reads this key each time it opens and pulses its help button while the value
    /// is unset or false.
    /// </summary>
    public const string KEY_HELP_OPENED = "Tutorial.HelpOpened";

    public const string HelpPC = "Welcome to Darvok \n \n<b><color=#11201D>CONTROLS</b></color> \nARROW KEYS to move \nLEFT MOUSE CLICK to attack \n\nEnjoy!";

    public const string HelpMobile = "Welcome to Darvok \n<b><color=#11201D>CONTROLS</b></color> \nLEFT JOYSTICK to move \nRIGHT JOYSTICK to attack \n\nEnjoy!";

    public Label? Txt { get; set; }

    /// <summary>Opens the help web site.</summary>
    public UIButton? WebButton { get; set; }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        WebButton?.OnClick.AddListener(OnWebButton);
    }

    protected override void OnDeinitialize()
    {
        WebButton?.OnClick.RemoveListener(OnWebButton);
        base.OnDeinitialize();
    }

    protected override void OnOpen()
    {
        PersistentStorage.SetBool(KEY_HELP_OPENED, true, saveImmediately: true);
        var platform = Engine.Device.Platform;
        // Android and iOS get the joystick text; any other platform gets the keyboard and mouse
        // text.
        Txt.SetTextSafe(platform is PlatformKind.Android or PlatformKind.IOS ? HelpMobile : HelpPC);
    }

    private void OnWebButton() => ExternalPages.Open(Engine.Device, ExternalPages.Factory().Help);
}
