/*
 * Takes the pad from the main menu through map choice, room creation, browsing and the lobby,
 * against a matchmaking object that records its calls as text. The tests read those texts to see
 * what a press asked for. The fake does not enter a room by itself, so EnterRoom sets the match
 * and opens the lobby as a successful join would. Menu builds the shared starting point and hands
 * the client to the test, which must dispose it. The lobby checks centre on leaving: it is asked
 * about first, and refused while the start count runs.
 */
using Darvok.Client.Content;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Match;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.Inputs;

namespace Darvok.Client.Tests.UI;

/// <summary>From the main menu to a match start with a gamepad alone: map choice, create, browse, join, the lobby and leaving it.</summary>
[Collection(ClientCollection.NAME)]
public class PadRoomNavigationTests
{
    /// <summary>
    /// The name doubles as the room's id, which is why joining Room("b") is recorded as "JoinMatch
    /// b".
    /// </summary>
    private static MenuRoom Room(string name, int players = 1) => new(name, name + " game", players, 8, ["0"], "Normal", 1, false);

    /// <summary>The main menu over matchmaking the test steers, with the pad plugged in.</summary>
    private static (ClientHarness Client, MenuUI Ui, FakeMatchmaking Matchmaking, PadDriver Pad, UIMainMenuView Main) Menu()
    {
        // Guest startup runs before the fake is put in place, so the call log holds only what the
        // test itself causes. The client is returned undisposed.
        var client = new ClientHarness(firstScene: SceneNames.MENU);
        var main = MenuDriver.PassGuestStartup(client);
        var ui = MenuDriver.UI(client);
        var matchmaking = new FakeMatchmaking();
        ui.Matchmaking = matchmaking;
        return (client, ui, matchmaking, new PadDriver(client), main);
    }

    /// <summary>A room was entered: the lobby opens over the screen the player was on, as the online binding opens it.</summary>
    private static UIMatchLobbyView EnterRoom(ClientHarness client, MenuUI ui, FakeMatchmaking matchmaking, UIView from)
    {
        var match = new FakeMatch { Laps = 1 };
        match.PlayerList.Add(new MenuRoomPlayer("me", "Me", "Fighter", "", IsLocal: true));
        // The match is set before the lobby opens, so the lobby has its player list from the first
        // step. The screen the player came from is closed but still passed on as the one to go
        // back to.
        matchmaking.CurrentMatch = match;
        from.Close();
        var lobby = ui.OpenWithBackView<UIMatchLobbyView>(from)!;
        client.Step(3);
        return lobby;
    }

    [Fact]
    public void Map_choice_and_create_game_reach_the_lobby_and_its_start_and_leave_with_the_pad()
    {
        var (client, ui, matchmaking, pad, main) = Menu();
        using var _ = client;
        pad.Press(main.MultiplayerButton!);
        var select = ui.Get<UISelectGameView>()!;
        Assert.True(select.IsOpen);
        Assert.Empty(pad.Unreachable(select));
        pad.Press(select.MapButtons[1]);
        // Index ^1 reads the newest recorded call, so each check must follow its press before
        // another call is made.
        Assert.Equal("QuickPlayMap " + select.Maps[1].ID, matchmaking.Calls[^1]);
        // The search's progress bar leaves the screen under it to the pad, and its cancel is reachable from there.
        var bar = ui.Get<UIMatchmakingNotificationView>()!;
        var cancelled = false;
        // The callback only sets a flag, which shows that the cancel button ran it as well as
        // closing the bar.
        bar.ShowNotification("SEARCHING FOR GAME...", () => cancelled = true);
        client.Step();
        Assert.Same(select.MapButtons[1].Object, pad.Focused);
        pad.Press(bar.CancelButton!);
        Assert.True(cancelled);
        Assert.False(bar.IsOpen);
        Assert.Same(select.MapButtons[1].Object, pad.Focused);

        pad.Press(select.CreateGameButton!);
        var create = ui.Get<UICreateGameView>()!;
        Assert.True(create.IsOpen);
        client.Step(3);
        Assert.Empty(pad.Unreachable(create));
        // A drop-down row changes with A, a push and A.
        pad.FocusOn(create.Races!);
        // The direction depends on the current value so that the push has a neighbour to land on:
        // from 0 it goes down to 1, from 2 it goes up to 1. A push up from the first row could
        // leave the value unchanged.
        var map = create.Races!.Value;
        pad.Tap(GamepadButton.A);
        pad.Tap(map == 0 ? GamepadButton.DPadDown : GamepadButton.DPadUp);
        pad.Tap(GamepadButton.A);
        Assert.NotEqual(map, create.Races.Value);
        Assert.Same(create.Races.Object, pad.Focused);
        pad.Press(create.CreateButton!);
        // Only the start of the text is compared, so the settings recorded after it are free to
        // change.
        Assert.StartsWith("CreateMatch ", matchmaking.Calls[^1]);

        // Pressing create only recorded a request, so the test enters the room by hand.
        var lobby = EnterRoom(client, ui, matchmaking, select);
        Assert.Empty(pad.Unreachable(lobby));
        pad.Press(lobby.StartRaceButton!);
        Assert.Equal("StartMatch", matchmaking.Calls[^1]);
        pad.Press(lobby.SettingsButton!);
        Assert.True(ui.IsOpen<UISettingsView>());
        pad.Back();
        Assert.True(lobby.IsOpen);
        Assert.Same(lobby.SettingsButton!.Object, pad.Focused);

        // B asks before leaving; B on the question stays, A on "Leave" leaves for the screen the lobby opened over.
        pad.Back();
        var question = ui.Get<UIYesNoDialogView>()!;
        Assert.True(question.IsOpen);
        Assert.Equal(UIMatchLobbyView.LEAVE_TITLE, question.Title!.Text);
        Assert.Empty(pad.Unreachable(question));
        pad.Back();
        Assert.False(question.IsOpen);
        Assert.True(lobby.IsOpen);
        Assert.NotNull(pad.Focused);
        // The lobby's own close button must lead to the same question as B, and this time the
        // answer is yes.
        pad.Press(lobby.CloseButton!);
        Assert.True(question.IsOpen);
        pad.Press(question.YesButton!);
        Assert.Equal("Leave", matchmaking.Calls[^1]);
        Assert.False(lobby.IsOpen);
        Assert.True(main.IsOpen);
        pad.Tap(GamepadButton.DPadDown);
        Assert.NotNull(pad.Focused);
    }

    [Fact]
    public void While_the_count_runs_b_and_escape_leave_nothing_as_the_disabled_leave_button_says_and_after_it_they_ask_again()
    {
        var (client, ui, matchmaking, pad, main) = Menu();
        using var _ = client;
        var lobby = EnterRoom(client, ui, matchmaking, main);
        // The fake is changed while the lobby is open. The lobby has to notice the second player
        // during the next steps and start its count.
        var match = (FakeMatch)matchmaking.CurrentMatch!;
        match.Laps = 5;
        match.PlayerList.Add(new MenuRoomPlayer("you", "You", "Hunter", "", IsLocal: false));
        client.Step(3);
        Assert.True(lobby.StartedCount);
        Assert.False(lobby.CloseButton!.Interactable);

        var question = ui.Get<UIYesNoDialogView>()!;
        // Both ways back are tried before anything is checked, so either one opening the question
        // or leaving would fail the checks below. The call log is searched as a whole, not only
        // its last entry.
        pad.Back();
        client.Platform.Injector.TapKey(Key.Escape);
        client.Step(2);
        Assert.False(question.IsOpen);
        Assert.True(lobby.IsOpen);
        Assert.False(main.IsOpen);
        Assert.DoesNotContain("Leave", matchmaking.Calls);

        // The count stops when the other player goes: back asks again.
        match.PlayerList.RemoveAt(1);
        client.Step(2);
        Assert.True(lobby.CloseButton.Interactable);
        pad.Back();
        Assert.True(question.IsOpen);
        Assert.Equal(UIMatchLobbyView.LEAVE_TITLE, question.Title!.Text);
    }

    [Fact]
    public void The_room_browser_picks_joins_and_quick_plays_with_the_pad_and_b_returns_to_select_game()
    {
        var (client, ui, matchmaking, pad, main) = Menu();
        using var _ = client;
        pad.Press(main.MultiplayerButton!);
        var select = ui.Get<UISelectGameView>()!;
        pad.Press(select.BrowseButton!);
        var browser = ui.Get<UIMultiplayerView>()!;
        Assert.True(browser.IsOpen);
        // The rooms arrive after the browser is open, so its rows must be built from the update.
        // Row 1 is then room "b".
        matchmaking.SetRooms(Room("a"), Room("b"), Room("c"));
        client.Step(3);
        Assert.Empty(pad.Unreachable(browser));
        pad.Press(browser.RoomRows[1]);
        Assert.Equal(1, browser.Selection);
        pad.Press(browser.JoinButton!);
        Assert.Equal("JoinMatch b", matchmaking.Calls[^1]);
        // The fake records the join without entering the room, so the browser is still open for
        // this second request.
        pad.Press(browser.QuickPlayButton!);
        Assert.Equal("QuickPlay", matchmaking.Calls[^1]);

        var lobby = EnterRoom(client, ui, matchmaking, browser);
        pad.Press(lobby.CloseButton!);
        pad.Press(ui.Get<UIYesNoDialogView>()!.NoButton!);
        Assert.True(lobby.IsOpen);
        // No was answered, so nobody has left. The test ends the match itself, closes the lobby
        // and reopens the browser to check B from there.
        matchmaking.CurrentMatch = null;
        lobby.Close();
        ui.Open(browser);
        client.Step();

        pad.Back();
        Assert.False(browser.IsOpen);
        // Looks anywhere in the log, because the order of this call among others is not part of
        // the rule.
        Assert.Contains("LeaveLobby", matchmaking.Calls);
        Assert.True(select.IsOpen);
        pad.Tap(GamepadButton.DPadDown);
        // Any focus is not enough here: it must lie inside the select-game screen, not on a
        // control left over from the browser.
        Assert.True(pad.FocusIsIn(select), $"The focus is on {pad.Focused?.Name ?? "nothing"}, not on select-game.");
    }
}
