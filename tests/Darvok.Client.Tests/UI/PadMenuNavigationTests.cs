/*
 * Drives the menu with injected pad input and checks three things on its screens: the pad can
 * reach every control, B closes what may be closed, and focus is never lost. The first two tests
 * use StartMenu and so meet the name and editor screens of a new player. The last one passes that
 * startup and then opens and closes one main menu screen per run. A few steps run after a screen
 * opens, before its controls are checked for reachability.
 */
using Darvok.Client.Content;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Garage;
using Darvok.Client.UI.Match;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.Inputs;

namespace Darvok.Client.Tests.UI;

/// <summary>The menu's screens with a gamepad alone: every control reachable, every screen left with B, the focus kept across closes.</summary>
[Collection(ClientCollection.NAME)]
public class PadMenuNavigationTests
{
    [Fact]
    public void A_new_player_names_itself_and_builds_its_hero_with_the_pad_alone()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var ui = MenuDriver.StartMenu(client);
        var pad = new PadDriver(client);
        var nickname = ui.Get<UIChangeNicknameView>()!;
        Assert.True(nickname.IsOpen);
        client.Step(3);
        Assert.Empty(pad.Unreachable(nickname));
        // B does not skip a required name.
        pad.Back();
        Assert.True(nickname.IsOpen);
        Assert.True(ui.IsOpen<UIChangeNftView>());
        pad.Press(nickname.ConfirmButton!);
        Assert.False(nickname.IsOpen);

        var editor = ui.Get<UIChangeNftView>()!;
        Assert.True(editor.IsOpen);
        Assert.Empty(pad.Unreachable(editor));
        // The buttons are indexed by part and then by option, so this is the sixth option for the
        // ears. The press goes to the UIButton on the same object, while the selection is read
        // from the part button.
        var ears = editor.PartBtn[(int)ENftPart.Ears][5].GetComponent<UIButton>()!;
        pad.Press(ears);
        Assert.True(editor.PartBtn[(int)ENftPart.Ears][5].IsSelected);
        pad.Press(editor.ConfirmButton!);
        var main = ui.Get<UIMainMenuView>()!;
        Assert.True(main.IsOpen);
        client.Step(3);
        Assert.Empty(pad.Unreachable(main));
    }

    [Fact]
    public void B_on_the_first_character_editor_lands_on_the_main_menu_not_on_an_empty_screen()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var ui = MenuDriver.StartMenu(client);
        var pad = new PadDriver(client);
        client.Step(3);
        pad.Press(ui.Get<UIChangeNicknameView>()!.ConfirmButton!);
        Assert.True(ui.IsOpen<UIChangeNftView>());
        pad.Back();
        Assert.False(ui.IsOpen<UIChangeNftView>());
        Assert.True(ui.IsOpen<UIMainMenuView>());
        // Closing the editor need not leave a focus by itself; a push on the D-pad must find a
        // control, which an empty screen could not offer.
        pad.Tap(GamepadButton.DPadDown);
        Assert.NotNull(pad.Focused);
    }

    /// <summary>
    /// One run per entry, each in a new client, so a screen that fails to close cannot spoil the
    /// next run. "Exit" is the switch's default and opens a yes/no question instead of a screen.
    /// </summary>
    public static TheoryData<string> MainMenuEntries => ["Garage", "Settings", "Help", "Multiplayer", "Nickname", "Exit"];

    [Theory]
    [MemberData(nameof(MainMenuEntries))]
    public void Each_main_menu_screen_opens_on_a_and_closes_on_b_back_to_its_button(string entry)
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var main = MenuDriver.PassGuestStartup(client);
        var ui = MenuDriver.UI(client);
        var pad = new PadDriver(client);
        // The cast in the first arm gives the switch a common tuple type, since the views in the
        // arms have different classes.
        var (button, view) = entry switch
        {
            "Garage" => (main.GarageButton!, (UIView)ui.Get<UIGarageView>()!),
            "Settings" => (main.SettingsButton!, ui.Get<UISettingsView>()!),
            "Help" => (main.HelpButton!, ui.Get<UIHelpView>()!),
            "Multiplayer" => (main.MultiplayerButton!, ui.Get<UISelectGameView>()!),
            "Nickname" => (main.ChangeNicknameButton!, ui.Get<UIChangeNicknameView>()!),
            _ => (main.ExitButton!, ui.Get<UIYesNoDialogView>()!),
        };
        pad.Press(button);
        Assert.True(view.IsOpen, $"A on {button.Object.Name} did not open {view.Name}.");
        client.Step(3);
        Assert.Empty(pad.Unreachable(view));
        pad.Back();
        Assert.False(view.IsOpen, $"B did not close {view.Name}.");
        Assert.True(main.IsOpen);
        client.Step();
        // Focus is compared by object with the button that opened the screen, one step after the
        // close. Without this return the player would have to find their place again after each
        // visit.
        Assert.Same(button.Object, pad.Focused);
    }
}
