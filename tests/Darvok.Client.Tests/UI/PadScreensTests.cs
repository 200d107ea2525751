/*
 * Drives the menu screens through PadDriver, so each step is a gamepad press on a focused control
 * and no pointer is used. Each test starts from the guest main menu that the shared helper
 * prepares, opens a screen by its button, and checks that pad.Unreachable finds no control the pad
 * cannot get to. It then works the controls and reads the results from the views, from Global and
 * from the device preferences. The last step is leaving the screen, after which the focus must be
 * on the very button that opened it.
 */
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Garage;
using Darvok.Client.UI.Match;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.Inputs;

namespace Darvok.Client.Tests.UI;

/// <summary>The garage, the settings and the dialogs with a gamepad alone.</summary>
[Collection(ClientCollection.NAME)]
public class PadScreensTests
{
    /// <summary>
    /// Starts a client on the menu scene and passes the guest startup first, because that call
    /// returns the main menu view the tests press buttons on. The caller owns the returned client
    /// and must dispose it.
    /// </summary>
    private static (ClientHarness Client, MenuUI Ui, PadDriver Pad, UIMainMenuView Main) Menu()
    {
        var client = new ClientHarness(firstScene: SceneNames.MENU);
        var main = MenuDriver.PassGuestStartup(client);
        return (client, MenuDriver.UI(client), new PadDriver(client), main);
    }

    [Fact]
    public void The_garage_changes_the_robot_and_edits_the_character_then_b_returns_to_the_main_menu()
    {
        var (client, ui, pad, main) = Menu();
        // The client comes out of a tuple, which cannot be declared with using directly, so this
        // second variable ties its disposal to the end of the test.
        using var _ = client;
        pad.Press(main.GarageButton!);
        var garage = ui.Get<UIGarageView>()!;
        Assert.True(garage.IsOpen);
        Assert.False(main.IsOpen);
        client.Step(3);
        Assert.Empty(pad.Unreachable(garage));
        var before = garage.PreviewCar;
        pad.Press(garage.NextButton!);
        // Stepping to the next robot changes only the preview; the player's stored robot follows
        // when the select button is pressed below.
        Assert.NotEqual(before, garage.PreviewCar);
        pad.Press(garage.SelectButton!);
        Assert.Equal(garage.PreviewCar, Global.PlayerService.PlayerData.Car);
        // The select button hides once the shown robot is the player's: the focus goes back to the button before it.
        Assert.False(garage.SelectButton!.Object.ActiveSelf);
        Assert.Same(garage.NextButton!.Object, pad.Focused);

        pad.Press(garage.EditButton!);
        var editor = ui.Get<UIChangeNftView>()!;
        Assert.True(editor.IsOpen);
        client.Step(3);
        var body = editor.BodyBtn[1];
        pad.Press(body.GetComponent<UIButton>()!);
        // Index 1 of the body buttons must give body 1 in the editor.
        Assert.Equal(1, editor.Body);
        pad.Back();
        Assert.True(garage.IsOpen);
        // Back from the editor restores the edit button's focus inside the garage, and the next
        // back restores the garage button's focus on the main menu, so each level remembers its
        // own opener.
        Assert.Same(garage.EditButton!.Object, pad.Focused);

        pad.Back();
        Assert.False(garage.IsOpen);
        Assert.True(main.IsOpen);
        Assert.Same(main.GarageButton!.Object, pad.Focused);
    }

    [Fact]
    public void Every_settings_row_changes_with_the_pad_and_save_keeps_it()
    {
        var (client, ui, pad, main) = Menu();
        using var _ = client;
        pad.Press(main.SettingsButton!);
        var settings = ui.Get<UISettingsView>()!;
        Assert.True(settings.IsOpen);
        client.Step(3);
        Assert.Empty(pad.Unreachable(settings));

        var runtime = Global.RuntimeSettings;
        pad.FocusOn(settings.MusicVolumeSlider!);
        // Starting values are read from the controls rather than written as constants, so the
        // slider checks need only the direction of the change.
        var music = settings.MusicVolumeSlider!.Value;
        pad.Tap(GamepadButton.DPadLeft);
        Assert.True(settings.MusicVolumeSlider.Value < music);
        pad.FocusOn(settings.GamepadDeadZoneSlider!);
        var deadZone = settings.GamepadDeadZoneSlider!.Value;
        pad.Tap(GamepadButton.DPadRight);
        Assert.True(settings.GamepadDeadZoneSlider.Value > deadZone);
        pad.FocusOn(settings.GamepadFireMode!);
        pad.Tap(GamepadButton.A);
        // A opens the list, one direction press moves in it, and the second A picks. The direction
        // depends on the current value: from entry 0 it goes down, from a later one up, so the
        // move cannot run off the start of the list.
        pad.Tap(settings.GamepadFireMode!.Value == 0 ? GamepadButton.DPadDown : GamepadButton.DPadUp);
        pad.Tap(GamepadButton.A);
        var fireMode = settings.GamepadFireMode.Value;
        pad.FocusOn(settings.ReplaysKeptSlider!);
        pad.Tap(GamepadButton.DPadLeft);
        // One press to the left lowers this slider by exactly one from its default.
        Assert.Equal(Darvok.Client.Replays.ReplayLibrary.DEFAULT_KEPT - 1, settings.ReplaysKeptSlider!.Value);
        pad.FocusOn(settings.Windowed!);
        var windowed = settings.Windowed!.IsOn;
        pad.Tap(GamepadButton.A);
        Assert.NotEqual(windowed, settings.Windowed.IsOn);
        // B on an open drop-down closes only the list.
        pad.FocusOn(settings.Region!);
        pad.Tap(GamepadButton.A);
        Assert.True(settings.Region!.IsExpanded);
        pad.Back();
        Assert.False(settings.Region.IsExpanded);
        Assert.True(settings.IsOpen);

        pad.Press(settings.ConfirmButton!);
        Assert.False(settings.IsOpen);
        Assert.Same(main.SettingsButton!.Object, pad.Focused);
        // The views keep their values after closing, so the sliders can still be compared with
        // what was saved. The windowed flag must be the opposite of the value read before the
        // toggle.
        Assert.Equal((settings.MusicVolumeSlider.Value, (int)runtime.GamepadFireMode, !windowed), (runtime.MusicVolume, fireMode, runtime.Windowed));
        Assert.Equal(Darvok.Client.Replays.ReplayLibrary.DEFAULT_KEPT - 1, Darvok.Client.Replays.ReplayLibrary.KeptFrom(client.Engine.Device.Preferences));
        // The dead zone is compared to three decimals because it is a floating-point value, and it
        // is read from the input device to show that saving also applies it.
        Assert.Equal(settings.GamepadDeadZoneSlider.Value, client.Engine.Input.Gamepads.DeadZone, 3);
    }

    /// <summary>
    /// Pairs each dialog name with true, which closes it by its button, and false, which closes it
    /// by B. The names must match the cases of the switch in the test, where "exit" falls to the
    /// default branch.
    /// </summary>
    public static TheoryData<string, bool> Dialogs => new()
    {
        { "error", true }, { "error", false }, { "info", true }, { "info", false }, { "exit", true }, { "exit", false },
        { "level up", true }, { "level up", false },
    };

    /// <summary>Each dialog takes the pad while open; A on its first button or B closes it, and the focus goes back to what opened it.</summary>
    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_dialog_closes_on_a_or_b_and_gives_the_focus_back(string dialog, bool confirm)
    {
        var (client, ui, pad, main) = Menu();
        using var _ = client;
        UIButton opener;
        UIView view;
        switch (dialog)
        {
            case "error":
                // Quick play without matchmaking says so in an error dialog over select-game.
                pad.Press(main.MultiplayerButton!);
                // The opener is a map button on the select-game screen, which the press above
                // opened; pressing it further down brings up the error dialog.
                opener = ui.Get<UISelectGameView>()!.MapButtons[0];
                view = ui.Get<UIErrorDialogView>()!;
                break;
            case "info":
                opener = main.SettingsButton!;
                // This dialog is opened from code, so the opener must already have the focus for
                // there to be something to give back.
                pad.FocusOn(opener);
                view = ui.Get<UIInfoDialogView>()!;
                break;
            case "level up":
                opener = main.GarageButton!;
                pad.FocusOn(opener);
                view = ui.Get<LevelUpPanel>()!;
                break;
            default:
                opener = main.ExitButton!;
                view = ui.Get<UIYesNoDialogView>()!;
                break;
        }
        // These two open by themselves (a notice, a level-up after a match), over the focused button.
        if (dialog is "info" or "level up")
        {
            view.Open();
        }
        else
        {
            pad.Press(opener);
        }
        Assert.True(view.IsOpen);
        client.Step(3);
        Assert.Empty(pad.Unreachable(view));
        // Picks the button that only closes the dialog. For the yes/no dialog that is No, so the
        // exit case never confirms leaving the game. An unlisted view type throws instead of
        // passing unnoticed.
        var closes = view switch
        {
            UIYesNoDialogView yesNo => yesNo.NoButton!,
            UIButtonDialogView button => button.ConfirmButton!,
            LevelUpPanel levelUp => levelUp.CloseButton!,
            _ => throw new InvalidOperationException(view.Name),
        };
        if (confirm)
        {
            pad.Press(closes);
        }
        else
        {
            pad.Back();
        }
        Assert.False(view.IsOpen);
        // The pattern matches only a level-up panel whose Closed is still false, so other dialogs
        // pass here at once.
        Assert.True(view is not LevelUpPanel { Closed: false }, "The level-up panel closed by back does not count as closed by the player.");
        Assert.Same(opener.Object, pad.Focused);
    }
}
