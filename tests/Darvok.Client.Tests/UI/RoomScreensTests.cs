/*
 * Tests the room browser and the match lobby against FakeMatchmaking and FakeMatch, so the test
 * decides which rooms, players and countdown values the views see. The fake is assigned to the
 * menu root before a view opens, and the views' requests come back as strings in its Calls list.
 * Rooms are changed through SetRooms, while lobby players are edited directly in PlayerList. Time
 * passes only through client.Step, which makes the countdown checks exact to the frame.
 */
using Darvok.Client.Content;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Match;

namespace Darvok.Client.Tests.UI;

/// <summary>The room browser and the lobby over matchmaking the test steers.</summary>
[Collection(ClientCollection.NAME)]
public class RoomScreensTests
{
    /// <summary>
    /// Builds a room that can be joined unless told otherwise: 1 of 8 players and not started.
    /// Passing 8 players makes it full, and started: true makes it busy.
    /// </summary>
    private static MenuRoom Room(string name, int players = 1, int max = 8, bool started = false) =>
        new(name, name + " game", players, max, ["0"], "Normal", 1, started);

    [Fact]
    public void The_browser_keeps_the_chosen_room_by_name_and_joins_only_open_rooms()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        MenuDriver.PassGuestStartup(client);
        var ui = MenuDriver.UI(client);
        var matchmaking = new FakeMatchmaking();
        ui.Matchmaking = matchmaking;
        var select = ui.Open<UISelectGameView>()!;
        MenuDriver.Click(client, select.BrowseButton!.RectTransform);
        var browser = ui.Get<UIMultiplayerView>()!;
        Assert.True(browser.IsOpen);
        Assert.Contains("JoinLobby", matchmaking.Calls);
        Assert.True(browser.NoMatchesGroup!.Object.ActiveSelf);

        // One list holds all the cases: two open rooms, one full at 8 of 8 and one already
        // started.
        matchmaking.SetRooms(Room("a"), Room("b"), Room("full", players: 8), Room("busy", started: true));
        Assert.False(browser.NoMatchesGroup.Object.ActiveSelf);
        MenuDriver.Click(client, browser.RoomRows[1].RectTransform);
        Assert.Equal(1, browser.Selection);
        Assert.True(browser.MatchDetail!.Object.ActiveSelf);
        Assert.Equal(("b game", "1/8", "Courtyard", "Lobby"), (browser.MatchDetail.NameText!.Text, browser.MatchDetail.PlayerCount!.Text, browser.MatchDetail.Race!.Text, browser.MatchDetail.State!.Text));
        Assert.True(browser.JoinButton!.Interactable);

        // The list changes order: "b" stays chosen; then it goes, and so does the detail.
        matchmaking.SetRooms(Room("full", players: 8), Room("b"), Room("busy", started: true));
        // "b" is at index 1 in both lists although its neighbours changed; the join call below
        // carries its name, which shows which room is chosen.
        Assert.Equal(1, browser.Selection);
        MenuDriver.Click(client, browser.JoinButton.RectTransform);
        Assert.Contains("JoinMatch b", matchmaking.Calls);
        matchmaking.SetRooms(Room("full", players: 8), Room("busy", started: true));
        Assert.Equal(-1, browser.Selection);
        Assert.False(browser.MatchDetail.Object.ActiveSelf);

        // Row 0 is now the full room and row 1 the started one. Both can still be chosen and show
        // their detail, but neither can be joined.
        foreach (var row in new[] { 0, 1 })
        {
            MenuDriver.Click(client, browser.RoomRows[row].RectTransform);
            Assert.True(browser.MatchDetail.Object.ActiveSelf);
            Assert.False(browser.JoinButton.Interactable);
        }
        MenuDriver.Click(client, browser.QuickPlayButton!.RectTransform);
        Assert.Contains("QuickPlay", matchmaking.Calls);
        MenuDriver.Click(client, browser.CloseButton!.RectTransform);
        Assert.Contains("LeaveLobby", matchmaking.Calls);
        Assert.True(select.IsOpen);
    }

    [Fact]
    public void The_leaders_countdown_steps_the_shared_value_each_second_and_a_leaver_stops_it()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        MenuDriver.PassGuestStartup(client);
        var ui = MenuDriver.UI(client);
        // Laps is the value the countdown is kept in. It starts at 3 here so that the drop to 1
        // for a lone leader can be seen.
        var match = new FakeMatch { Laps = 3 };
        match.PlayerList.Add(new MenuRoomPlayer("me", "Me", "Fighter", "", IsLocal: true));
        var matchmaking = new FakeMatchmaking { CurrentMatch = match };
        ui.Matchmaking = matchmaking;
        var lobby = ui.Open<UIMatchLobbyView>()!;
        client.Step();
        // Alone, the leader holds the shared value at the minimum.
        Assert.Equal(1, match.Laps);
        Assert.True(lobby.CloseButton!.Interactable);
        Assert.Contains("Waiting for others players", lobby.WaitingGameCount!.Text);

        // The value is raised again by hand because the lone leader has just brought it down to 1.
        match.Laps = 3;
        match.PlayerList.Add(new MenuRoomPlayer("you", "You", "Hunter", "", IsLocal: false));
        lobby.OnRoomChanged();
        client.Step();
        // The first step with two players takes the count from 3 to 2 at once; the later steps
        // come a second apart.
        Assert.Equal(2, match.Laps);
        Assert.False(lobby.CloseButton.Interactable);
        Assert.True(lobby.PlayersInfo[1].Object.ActiveSelf);
        Assert.Equal("You", lobby.PlayersInfo[1].Nickname!.Text);
        // At 60 steps to the second, 30 steps are half a second and leave the value at 2. The next
        // 31 make 61, just past the full second, and bring it to 1.
        client.Step(30);
        Assert.Equal(2, match.Laps);
        client.Step(31);
        Assert.Equal(1, match.Laps);
        client.Step();
        Assert.Contains("<size=60>1</size>", lobby.StartGameCount!.Text);

        // The second player leaves: the count stops and goes back to the minimum.
        match.PlayerList.RemoveAt(1);
        lobby.OnRoomChanged();
        client.Step();
        Assert.False(lobby.StartedCount);
        Assert.Equal(1, match.Laps);
        Assert.True(lobby.CloseButton.Interactable);
        Assert.False(lobby.PlayersInfo[1].Object.ActiveSelf);

        match.Laps = 2;
        match.PlayerList.Add(new MenuRoomPlayer("you", "You", "Hunter", "", IsLocal: false));
        // From 2, 200 steps are a little over three seconds, enough to reach 0 and have the leader
        // start the match.
        client.Step(200);
        Assert.Equal(0, match.Laps);
        Assert.Contains("StartMatch", matchmaking.Calls);

        // After 75 seconds of waiting the label reads 01:15.
        match.PlayerList.RemoveAt(1);
        // Closing and opening the lobby starts a new wait, so the time spent above does not count
        // towards the label.
        lobby.Close();
        lobby.Open();
        client.Step(75 * 60);
        Assert.Contains("01:15", lobby.WaitingGameCount.Text);
        // Losing the connection closes the lobby on the next step, without a click or a dialog.
        match.IsConnected = false;
        client.Step();
        Assert.False(lobby.IsOpen);
    }

    [Fact]
    public void Leaving_through_the_lobbys_button_lands_on_the_main_menu_alone()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var main = MenuDriver.PassGuestStartup(client);
        var ui = MenuDriver.UI(client);
        var match = new FakeMatch { Laps = 1 };
        match.PlayerList.Add(new MenuRoomPlayer("me", "Me", "Fighter", "", IsLocal: true));
        var matchmaking = new FakeMatchmaking { CurrentMatch = match };
        ui.Matchmaking = matchmaking;
        var select = ui.Open<UISelectGameView>()!;
        // The main menu and select-game are both closed before the lobby opens with select-game as
        // its back view. Leaving must therefore open the main menu itself, and must not follow the
        // back view.
        main.Close();
        select.Close();
        var lobby = ui.OpenWithBackView<UIMatchLobbyView>(select)!;
        client.Step();

        MenuDriver.Click(client, lobby.CloseButton!.RectTransform);
        var dialog = ui.Get<Client.UI.Dialogs.UIYesNoDialogView>()!;
        Assert.True(dialog.IsOpen);
        MenuDriver.Click(client, dialog.YesButton!.RectTransform);
        client.Step();

        Assert.Contains("Leave", matchmaking.Calls);
        Assert.False(lobby.IsOpen);
        Assert.True(main.IsOpen);
        Assert.False(select.IsOpen);
        // Comparing the whole set of open views also catches a dialog or screen left open behind
        // the main menu.
        Assert.Equal([main], ui.Views.Where(v => v.IsOpen));
    }
}
