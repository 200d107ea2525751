/*
 * Walks through the menu as a guest would, with injected keys, pad buttons and clicks, and checks
 * both the screens and the values they store. MenuDriver brings the client to the menu: StartMenu
 * stops at the first-run nickname screen, while PassGuestStartup goes on to the main menu. Most
 * tests then open one screen, change it, step the frames it needs to react, and read the result
 * from the view, the runtime settings or the device preferences. Services that would reach
 * outside, such as web pages, are replaced or left unbound.
 */
using Darvok.Backend.Contracts.Records;
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Storage;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Garage;
using Darvok.Client.UI.Match;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.Inputs;

namespace Darvok.Client.Tests.UI;

/// <summary>The menu's screens headless, without a wallet: the start-up choice, nickname, help, settings, maps and the editor.</summary>
[Collection(ClientCollection.NAME)]
public class MenuScreensTests
{
    /// <summary>
    /// The minimum of 5 is passed in by the test, while 32 is the rules' own maximum: the alphabet
    /// and six digits make exactly 32 and pass, and a seventh digit makes 33. Control characters
    /// are removed before counting, so the name with a line break, tab and bell is left with five
    /// letters, while the one ending in a null character is left with three.
    /// </summary>
    [Theory]
    [InlineData("Robo", "", "At least 5 characters.")]
    [InlineData("Robot", "", null)]
    [InlineData("  Robot  ", "", null)]
    [InlineData("Ro\nb\to\u0007t", "", null)]
    [InlineData("Rob\u0000", "", "At least 5 characters.")]
    [InlineData("Robot", "Robot", "This is your current nickname.")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ012345", "", null)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456", "", "At most 32 characters.")]
    public void Nickname_rules(string typed, string current, string? problem)
    {
        // Cleaning comes first because Problem judges the text it is given, and the length that
        // counts is the one without control characters.
        var cleaned = NicknameRules.Clean(typed);
        Assert.DoesNotContain(cleaned, c => char.IsControl(c));
        Assert.Equal(problem, NicknameRules.Problem(cleaned, current, 5));
    }

    /// <summary>
    /// Follows the first run in order: the required nickname, then the hero editor, then the main
    /// menu. Each step must be finished before the next screen opens.
    /// </summary>
    [Fact]
    public void A_new_player_names_itself_builds_a_free_hero_and_reaches_the_main_menu()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var ui = MenuDriver.StartMenu(client);
        var nickname = ui.Get<UIChangeNicknameView>()!;
        Assert.True(nickname.IsOpen);
        Assert.Equal("ENTER NICKNAME", nickname.Caption!.Text);
        // The name is required on the first run, so the screen offers no way to close it.
        Assert.False(nickname.CloseButton!.Object.ActiveSelf);
        // The suggested name has eleven characters and so already meets the rules, which is why
        // Confirm is enabled before anything is typed.
        Assert.Matches("^Player[0-9]{5}$", nickname.NameInput!.Text);
        client.Step(3);
        Assert.True(nickname.ConfirmButton!.Interactable);

        // Escape does not skip a required name; a short name is refused with its reason.
        client.Platform.Injector.TapKey(Key.Escape);
        client.Step();
        Assert.True(nickname.IsOpen);
        nickname.NameInput.Text = "Bob";
        client.Step();
        Assert.False(nickname.ConfirmButton.Interactable);
        Assert.Equal("At least 5 characters.", nickname.Reason!.Text);
        // The view cleans its own input field on the next frame, so the player sees the name
        // exactly as it will be stored.
        nickname.NameInput.Text = "Bolt\tRunner";
        client.Step();
        Assert.Equal("BoltRunner", nickname.NameInput.Text);
        MenuDriver.Click(client, nickname.ConfirmButton.RectTransform);
        client.Step();
        Assert.Equal("BoltRunner", Global.PlayerService.PlayerData.Nickname);

        // Confirming the name leads to the hero editor and not yet to the main menu.
        var editor = ui.Get<UIChangeNftView>()!;
        Assert.True(editor.IsOpen);
        Assert.False(ui.IsOpen<UIMainMenuView>());
        // Ear button 5 is ear shape 1 in colour 2; backpack button 7 is shape 1 in colour 3.
        MenuDriver.Click(client, editor.PartBtn[(int)ENftPart.Ears][5].RectTransform!);
        MenuDriver.Click(client, editor.PartBtn[(int)ENftPart.Backpack][7].RectTransform!);
        MenuDriver.Click(client, editor.BodyBtn[2].RectTransform!);
        Assert.Equal((new CharacterInfo(1, 2), new CharacterInfo(1, 3), 2), (editor.Part(ENftPart.Ears), editor.Part(ENftPart.Backpack), editor.Body));
        Assert.True(editor.PartBtn[(int)ENftPart.Ears][5].IsSelected);
        Assert.False(editor.PartBtn[(int)ENftPart.Ears][0].IsSelected);
        // Read before Confirm is pressed, so this shows that every click in the editor is stored
        // at once. The hero is kept in encoded form in the player data's NFT_ID.
        var stored = SignedInPlayer.Decode(Global.PlayerService.PlayerData.NFT_ID)!;
        // A hero built without a wallet carries the id -1 and fixed starting values, whatever
        // parts were chosen.
        Assert.Equal(("-1", "Free User", 100, 40, 50, 70, 0, 0), (stored.id, stored.name, stored.hp, stored.moveSpd, stored.atkSpd, stored.str, stored.sta, stored.lv));
        Assert.Equal((1, 2, 1, 3, 2), (stored.e, stored.eC, stored.bp, stored.bpC, stored.b));
        Assert.True(ui.Garage!.Preview!.CarID is { Length: > 0 });

        MenuDriver.Click(client, editor.ConfirmButton!.RectTransform);
        var main = ui.Get<UIMainMenuView>()!;
        Assert.True(main.IsOpen);
        // A guest has no wallet, and the main menu says so while still showing the chosen
        // nickname.
        Assert.Equal("None", main.WalletText!.Text);
        Assert.Contains("BoltRunner", main.PlayerText!.Text);
    }

    [Fact]
    public void Tab_reaches_the_garage_button_and_enter_opens_the_garage()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var main = MenuDriver.PassGuestStartup(client);
        var ui = MenuDriver.UI(client);
        var events = Darvok.Runtime.UI.Events.EventSystem.For(client.Engine);
        // Tabs until the garage button has the focus, without fixing its place in the tab order.
        // The bound of 30 makes an unreachable button fail the check below instead of looping
        // forever.
        for (var i = 0; i < 30 && events.CurrentSelected != main.GarageButton!.Object; i++)
        {
            client.Platform.Injector.TapKey(Key.Tab);
            // One frame for each key, so the focus moves before the loop looks at it again.
            client.Step();
        }
        Assert.Same(main.GarageButton!.Object, events.CurrentSelected);
        // Enter acts on whatever has the focus, so this works only because the check above has
        // passed.
        client.Platform.Injector.TapKey(Key.Enter);
        client.Step();
        Assert.True(ui.IsOpen<UIGarageView>());
        client.Platform.Injector.TapKey(Key.Escape);
        client.Step();
        Assert.True(main.IsOpen);
    }

    [Fact]
    public void A_pad_alone_reaches_the_map_selection_and_comes_back()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var main = MenuDriver.PassGuestStartup(client);
        var ui = MenuDriver.UI(client);
        var events = Darvok.Runtime.UI.Events.EventSystem.For(client.Engine);
        var pad = client.Platform.Injector;
        pad.PlugGamepad(0);
        // The pad is plugged in and given a frame before its first button, so the presses come
        // from a pad the client already knows.
        client.Step();
        // Press and release each get a frame of their own. Without the release frame, a second tap
        // of the same button would look like one long press.
        void Tap(Darvok.Runtime.Inputs.GamepadButton button)
        {
            pad.PressGamepadButton(0, button);
            client.Step();
            pad.ReleaseGamepadButton(0, button);
            client.Step();
        }

        // Moves down until the multiplayer button is selected, with a bound of 20 so that a broken
        // path fails instead of hanging.
        for (var i = 0; i < 20 && events.CurrentSelected != main.MultiplayerButton!.Object; i++)
        {
            Tap(Darvok.Runtime.Inputs.GamepadButton.DPadDown);
        }
        Assert.Same(main.MultiplayerButton!.Object, events.CurrentSelected);
        // Button A confirms the selected entry, and B then goes back as Escape does on the
        // keyboard.
        Tap(Darvok.Runtime.Inputs.GamepadButton.A);
        Assert.True(ui.IsOpen<UISelectGameView>());
        Tap(Darvok.Runtime.Inputs.GamepadButton.B);
        Assert.True(main.IsOpen);
    }

    [Fact]
    public void Help_shows_the_desktop_text_and_remembers_it_was_opened()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var main = MenuDriver.PassGuestStartup(client);
        var ui = MenuDriver.UI(client);
        // The help button draws attention to itself until help has been opened once. The click
        // below stops the animation and stores a 1 in the preferences.
        Assert.True(main.IsHelpAnimating);
        MenuDriver.Click(client, main.HelpButton!.RectTransform);
        var help = ui.Get<UIHelpView>()!;
        Assert.True(help.IsOpen);
        Assert.Equal(UIHelpView.HelpPC, help.Txt!.Text);
        Assert.False(main.IsHelpAnimating);
        Assert.True(client.Engine.Device.Preferences.GetInt(UIHelpView.KEY_HELP_OPENED) == 1);
        client.Platform.Injector.TapKey(Key.Escape);
        client.Step();
        Assert.False(help.IsOpen);
        Assert.True(main.IsOpen);
    }

    [Fact]
    public void The_web_pages_open_only_http_addresses()
    {
        var opened = new List<Uri>();
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        // Addresses are collected in a list instead of being handed to the system, so the test
        // opens no browser.
        client.Engine.Device.UrlOpener = new RecordingOpener(opened);
        var main = MenuDriver.PassGuestStartup(client);
        try
        {
            // Of the three addresses only the first uses a web scheme. The file and javascript
            // ones must be dropped before they reach the opener, so three actions leave one
            // recorded address.
            ExternalPages.Factory = () => new ExternalPages("https://pay.example/deposit", "file:///etc/passwd", "javascript:alert(1)");
            MenuDriver.Click(client, main.MarketButton!.RectTransform);
            main.ShowHelp();
            MenuDriver.Click(client, main.EarnButton!.RectTransform);
        }
        finally
        {
            // The factory is static and outlives the client, so it is put back even when a click
            // throws; otherwise later tests would get these addresses.
            ExternalPages.Factory = ExternalPages.FromEnvironment;
        }
        Assert.Equal(["https://pay.example/deposit"], opened.Select(u => u.AbsoluteUri));
    }

    /// <summary>
    /// Three rounds on one settings view: change and close, change and save, then reset and leave.
    /// A change reaches the runtime settings at once in each round, but only Confirm makes it last.
    /// </summary>
    [Fact]
    public void Settings_preview_live_then_save_reset_or_discard_as_a_whole()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var main = MenuDriver.PassGuestStartup(client);
        var ui = MenuDriver.UI(client);
        MenuDriver.Click(client, main.SettingsButton!.RectTransform);
        var settings = ui.Get<UISettingsView>()!;
        Assert.True(settings.IsOpen);
        // With nothing changed there is nothing to save, so Confirm starts disabled.
        Assert.False(settings.ConfirmButton!.Interactable);
        var runtime = Global.RuntimeSettings;
        var resolutions = client.Engine.Device.Display.SupportedResolutions;
        var largest = resolutions[^1];
        // The last resolution in the device's list is the first option in the dropdown.
        Assert.Equal($"{largest.Width} x {largest.Height}, {largest.RefreshRate}Hz", settings.Resolution!.Options[0].Text);
        Assert.Equal(["Best region", "Europe", "America", "Asia"], settings.Region!.Options.Select(o => o.Text));

        // The tuple copies the values, so later changes to the runtime settings do not alter it.
        var before = (runtime.MusicVolume, runtime.GraphicsQuality, runtime.Region, runtime.Windowed, runtime.ReplaysKept);
        Assert.Equal(Darvok.Client.Replays.ReplayLibrary.DEFAULT_KEPT, settings.ReplaysKeptSlider!.Value);
        settings.MusicVolumeSlider!.Value = -30;
        // Picks a level that differs from the current one, whatever that is; an equal value would
        // be no change.
        settings.GraphicsQuality!.Value = before.GraphicsQuality == 0 ? 1 : 0;
        // The options map to region codes by index: 1 is Europe and eu, 2 is America and us, and 0
        // is the best region, stored as an empty code.
        settings.Region.Value = 2;
        settings.Windowed!.IsOn = !runtime.Windowed;
        settings.ReplaysKeptSlider.Value = 3;
        client.Step();
        Assert.True(settings.ConfirmButton.Interactable);
        // Read before anything is saved: the preview has already reached the live settings.
        Assert.Equal((-30f, settings.GraphicsQuality.Value, "us", !before.Windowed, 3), (runtime.MusicVolume, runtime.GraphicsQuality, runtime.Region, runtime.Windowed, runtime.ReplaysKept));

        // Closing without saving puts every value back.
        MenuDriver.Click(client, settings.CloseButton!.RectTransform);
        Assert.False(settings.IsOpen);
        Assert.Equal(before, (runtime.MusicVolume, runtime.GraphicsQuality, runtime.Region, runtime.Windowed, runtime.ReplaysKept));

        // The second round starts from the restored values and ends with Confirm, which closes the
        // view and keeps the changes.
        MenuDriver.Click(client, main.SettingsButton.RectTransform);
        settings.EffectsVolumeSlider!.Value = -20;
        settings.Region.Value = 1;
        settings.ReplaysKeptSlider.Value = 0;
        client.Step();
        // The number of replays is a whole number, so its label has no decimal, unlike an ordinary
        // slider's.
        Assert.Equal("0", settings.ReplaysKeptSlider.ValueText!.Text);
        MenuDriver.Click(client, settings.ConfirmButton.RectTransform);
        Assert.False(settings.IsOpen);
        var prefs = client.Engine.Device.Preferences;
        // Reads the device preferences directly, under their prefixed keys, to show that the
        // values were written and not just held in memory.
        Assert.Equal((-20f, "eu"), (prefs.GetFloat("Options.v2.EffectsVolume"), prefs.GetString("Options.v2.Region")));
        // What the match recorder reads: none kept, nothing recorded.
        Assert.Equal(0, Darvok.Client.Replays.ReplayLibrary.KeptFrom(prefs));

        // Reset is pending until saved.
        MenuDriver.Click(client, main.SettingsButton.RectTransform);
        MenuDriver.Click(client, settings.ResetButton!.RectTransform);
        // Reset puts the defaults into the live settings and the controls together, -6 for the
        // effects volume among them, but does not save them.
        Assert.Equal((-6f, "", Darvok.Client.Replays.ReplayLibrary.DEFAULT_KEPT), (runtime.EffectsVolume, runtime.Region, runtime.ReplaysKept));
        Assert.Equal((0, (float)Darvok.Client.Replays.ReplayLibrary.DEFAULT_KEPT), (settings.Region.Value, settings.ReplaysKeptSlider.Value));
        client.Platform.Injector.TapKey(Key.Escape);
        client.Step();
        // Leaving with Escape goes back to the values saved in the second round, not to the
        // defaults.
        Assert.Equal((-20f, "eu", 0), (runtime.EffectsVolume, runtime.Region, runtime.ReplaysKept));
    }

    /// <summary>
    /// Follows two pad options the whole way: from the controls, through Confirm, into the
    /// preferences, and for the dead zone on into the input system.
    /// </summary>
    [Fact]
    public void The_pads_dead_zone_and_fire_mode_are_saved_and_reach_the_pads()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var main = MenuDriver.PassGuestStartup(client);
        MenuDriver.Click(client, main.SettingsButton!.RectTransform);
        var settings = MenuDriver.UI(client).Get<UISettingsView>()!;
        Assert.Equal(["Right stick", "Right trigger"], settings.GamepadFireMode!.Options.Select(o => o.Text));

        settings.GamepadDeadZoneSlider!.Value = 0.35f;
        // The dropdown's index is the enum's number, so the order of the options has to match the
        // order of the enum.
        settings.GamepadFireMode.Value = (int)Darvok.Client.Storage.GamepadFireMode.Trigger;
        client.Step();
        MenuDriver.Click(client, settings.ConfirmButton!.RectTransform);

        var prefs = client.Engine.Device.Preferences;
        // Floats are compared to three decimals, so a small rounding error along the way does not
        // fail the test.
        Assert.Equal(0.35f, prefs.GetFloat("Options.v2." + Darvok.Client.Storage.RuntimeSettings.KEY_GAMEPAD_DEAD_ZONE), 3);
        Assert.Equal((int)Darvok.Client.Storage.GamepadFireMode.Trigger, prefs.GetInt("Options.v2." + Darvok.Client.Storage.RuntimeSettings.KEY_GAMEPAD_FIRE_MODE));
        Assert.Equal(0.35f, client.Engine.Input.Gamepads.DeadZone, 3);
    }

    /// <summary>
    /// Goes from the map cards to the create-game form, feeding in the fee list by hand because the
    /// guest is not signed in.
    /// </summary>
    [Fact]
    public void Map_cards_show_the_back_ends_fees_and_only_the_maps_it_lists()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var main = MenuDriver.PassGuestStartup(client);
        var ui = MenuDriver.UI(client);
        MenuDriver.Click(client, main.MultiplayerButton!.RectTransform);
        var select = ui.Get<UISelectGameView>()!;
        Assert.True(select.IsOpen);
        Assert.Equal(UISelectGameView.NOT_SIGNED_IN, select.Status!.Text);

        // Card and entry are matched by position. The amounts arrive as text and are shown
        // unchanged, so 1.5 and 150 become the fee line of the first card.
        select.SetMapTicket([new MatchInfoTicket { usd_bet = "1.5", ticket_bet = "150" }, new MatchInfoTicket { usd_bet = "3", ticket_bet = "300" }]);
        Assert.Equal("Joining Fee: 1.5 usd ~ 150 ticket", select.MapTicket[0].Text);
        Assert.Equal("Joining Fee: 3 usd ~ 300 ticket", select.MapTicket[1].Text);
        Assert.Equal([true, true], select.MapButtons.Select(b => b.Object.ActiveSelf));
        // With one entry left the second card is hidden, so a map the list does not offer cannot
        // be chosen.
        select.SetMapTicket([new MatchInfoTicket { usd_bet = "1", ticket_bet = "100" }]);
        Assert.Equal([true, false], select.MapButtons.Select(b => b.Object.ActiveSelf));

        // Without matchmaking bound, quick play says so on screen.
        MenuDriver.Click(client, select.MapButtons[0].RectTransform);
        var error = ui.Get<UIErrorDialogView>()!;
        Assert.True(error.IsOpen);
        Assert.Equal(NotConnectedMatchmaking.NOT_CONNECTED, error.Description!.Text);
        client.Step(3);
        MenuDriver.Click(client, error.ConfirmButton!.RectTransform);

        MenuDriver.Click(client, select.CreateGameButton!.RectTransform);
        var create = ui.Get<UICreateGameView>()!;
        Assert.True(create.IsOpen);
        Assert.EndsWith("'s Game", create.NameInput!.Text);
        // The form's starting choices are read through the selected option's text, so this checks
        // what the player sees and not the indexes.
        Assert.Equal(("4", "6", "Normal", "Public"), (create.Laps!.Options[create.Laps.Value].Text, create.MaxPlayers!.Options[create.MaxPlayers.Value].Text,
            create.AISelection!.Options[create.AISelection.Value].Text, create.GameVisibility!.Options[create.GameVisibility.Value].Text));
        Assert.Equal("Courtyard", create.RaceDetail!.NameText!.Text);
        // The name needs five characters: none and four are refused, five are accepted. A reason
        // is shown exactly when Create is disabled.
        foreach (var (name, allowed) in new[] { ("", false), ("Four", false), ("Fives", true) })
        {
            create.NameInput.Text = name;
            client.Step();
            Assert.Equal(allowed, create.CreateButton!.Interactable);
            Assert.Equal(allowed, create.Reason!.Text.Length == 0);
        }
        // Choosing the second race changes the detail panel from Courtyard to Quarry.
        create.Races!.Value = 1;
        Assert.Equal("Quarry", create.RaceDetail.NameText.Text);
        // Creating a game needs matchmaking just as quick play does, so it ends in the same error
        // dialog, which is closed before the form.
        MenuDriver.Click(client, create.CreateButton!.RectTransform);
        Assert.True(error.IsOpen);
        client.Step(3);
        MenuDriver.Click(client, error.ConfirmButton!.RectTransform);
        MenuDriver.Click(client, create.CloseButton!.RectTransform);

        // A second open keeps what was typed and chosen.
        MenuDriver.Click(client, select.CreateGameButton.RectTransform);
        Assert.Equal(("Fives", 1), (create.NameInput.Text, create.Races.Value));
    }

    /// <summary>
    /// Records each address it is asked to open, in order, in the list the test passes in.
    /// </summary>
    private sealed class RecordingOpener(List<Uri> opened) : Darvok.Runtime.Device.IUrlOpener
    {
        public void Open(Uri address) => opened.Add(address);
    }
}
