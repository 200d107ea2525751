/*
 * Operates the menu's settings view and exit dialog through simulated input. Each test starts a
 * client on the menu scene, passes the guest start-up with MenuDriver, clicks controls and then
 * reads the result from the views, the Global state and the device preferences.
 */
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.UI;

namespace Darvok.Client.Tests.Content;

/// <summary>The client as a player meets it, headless: clicks go through the pointer, the back action through the Escape key.</summary>
[Collection(ClientCollection.NAME)]
public class MenuFlowTests
{
    private static void Click(ClientHarness client, RectTransform target) => MenuDriver.Click(client, target);

    [Fact]
    public void Settings_close_with_escape_back_to_the_menu_and_unsaved_volumes_are_put_back()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var main = MenuDriver.PassGuestStartup(client);
        var ui = MenuDriver.UI(client);
        Click(client, main.SettingsButton!.RectTransform);
        var options = ui.Get<UISettingsView>()!;
        Assert.True(options.IsOpen);
        Assert.Same(main, options.BackView);

        // The slider changes the running volume at once, before anything is confirmed, so closing
        // with Escape has to undo it: from -50 back to the earlier -12.
        options.MusicVolumeSlider!.Value = -50;
        Assert.Equal(-50f, Global.RuntimeSettings.MusicVolume);
        // The tap is only injected here; the client reacts to it in the next step.
        client.Platform.Injector.TapKey(Key.Escape);
        client.Step();
        Assert.False(options.IsOpen);
        Assert.True(main.IsOpen);
        Assert.Equal(-12f, Global.RuntimeSettings.MusicVolume);

        Click(client, main.SettingsButton.RectTransform);
        options.MusicVolumeSlider.Value = -40;
        // Confirming keeps the value in both places: the running settings and the stored
        // preferences.
        Click(client, options.ConfirmButton!.RectTransform);
        Assert.False(options.IsOpen);
        Assert.Equal(-40f, Global.RuntimeSettings.MusicVolume);
        Assert.Equal(-40f, client.Engine.Device.Preferences.GetFloat("Options.v2.MusicVolume"));
    }

    [Fact]
    public void Exit_asks_first_and_quits_only_on_yes()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var main = MenuDriver.PassGuestStartup(client);
        var ui = MenuDriver.UI(client);
        Click(client, main.ExitButton!.RectTransform);
        var dialog = ui.Get<UIYesNoDialogView>()!;
        Assert.True(dialog.IsOpen);
        Assert.Equal(("EXIT GAME", "EXIT", "CANCEL"), (dialog.Title!.Text, dialog.YesButtonText!.Text, dialog.NoButtonText!.Text));
        client.Step(3);
        Click(client, dialog.NoButton!.RectTransform);
        Assert.False(client.Engine.IsQuitRequested);
        // The exit wording lasts for one use: after closing, the button has its default text
        // again, so the next question does not inherit it.
        Assert.Equal("Cancel", dialog.NoButtonText.Text);

        Click(client, main.ExitButton.RectTransform);
        client.Step(3);
        Click(client, dialog.YesButton!.RectTransform);
        // Yes both flags the engine to quit and takes the Global services down, without a further
        // step.
        Assert.True(client.Engine.IsQuitRequested);
        Assert.False(Global.IsInitialized);
    }
}
