/*
 * Drives the menu's views against real matchmaking, from picking a map through the lobby into the
 * match, and through cancelling, browsing, invitations and the ticket check. MenuClient builds the
 * headless game around a Services hub and waits until it is connected; other players are plain
 * OnlinePlayer clients joined to the same servers. Time passes solely through its Until and For,
 * which step the menu and tick the players passed in, so a player left out of the call stands
 * still. The tests share a collection because the game keeps state in the static Global, and xUnit
 * does not run tests of one collection in parallel.
 */
using System.Diagnostics;
using Darvok.Client.Content;
using Darvok.Client.Online;
using Darvok.Client.Online.Messaging;
using Darvok.Client.Tests.Online.Support;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Match;
using Darvok.Client.UI.Menu;

namespace Darvok.Client.Tests.Online;

/// <summary>The menu screens on the real matchmaking: a headless menu client and a second client on in-process servers.</summary>
[Collection(ClientCollection.NAME)]
public sealed class MenuMatchmakingTests
{
    [Fact]
    public void A_map_quick_play_from_select_game_lands_in_the_lobby_with_a_second_client_and_a_lost_room_gives_the_screen_back()
    {
        using var servers = new OnlineServers();
        using var menu = new MenuClient(servers);
        using var other = menu.Connect(new OnlinePlayer(servers.Configuration(), "bob"));
        var ui = menu.UI;
        Assert.IsType<OnlineMenuMatchmaking>(ui.Matchmaking);

        var select = ui.Open<UISelectGameView>()!;
        select.SelectMap("1");
        // No frame has run since SelectMap, so the bar must open within that call.
        var bar = ui.Get<UIMatchmakingNotificationView>()!;
        Assert.True(bar.IsOpen);
        Assert.Equal(GameMatchmaking.SEARCHING, bar.Text!.Text);
        var lobby = ui.Get<UIMatchLobbyView>()!;
        menu.Until(() => lobby.IsOpen, other);
        Assert.False(select.IsOpen);
        // The lobby remembers the view it opened over; the end of the test relies on this to get
        // the screen back.
        Assert.Same(select, lobby.BackView);
        Assert.False(bar.IsOpen);

        // The same map as the menu's search, so the second client ends up in the room that the
        // menu already holds.
        other.Matchmaking.QuickPlayMap(1);
        menu.Until(() => ui.Matchmaking.CurrentMatch is { PlayerCount: 2 } && other.Hub.Matchmaking.CurrentMatch is { IsInRoom: true }, other);
        // Waits for the nickname separately, as the player count alone does not show that the
        // other player's details have arrived.
        menu.Until(() => ui.Matchmaking.CurrentMatch!.Players.Any(p => !p.IsLocal && p.Nickname == "nick-bob"), other);
        Assert.True(ui.Matchmaking.CurrentMatch!.IsLeader);

        // The room is lost under the lobby (not left through its button): the screen it opened over comes back.
        menu.Hub.Matchmaking.Leave();
        // Both halves matter: the lobby has to close by itself, and the view it had replaced has
        // to open again.
        menu.Until(() => !lobby.IsOpen && select.IsOpen, other);
    }

    [Fact]
    public void From_the_main_menu_a_map_click_reaches_the_lobby_and_its_countdown_runs_on_both_clients_into_the_match()
    {
        using var servers = new OnlineServers();
        using var menu = new MenuClient(servers);
        using var other = menu.Connect(new OnlinePlayer(servers.Configuration(), "bob"));
        var ui = menu.UI;
        var main = ui.Get<UIMainMenuView>()!;
        Assert.True(main.IsOpen);

        MenuDriver.Click(menu.Client, main.MultiplayerButton!.RectTransform);
        var select = ui.Get<UISelectGameView>()!;
        Assert.True(select.IsOpen);
        MenuDriver.Click(menu.Client, select.MapButtons[1].RectTransform);
        var lobby = ui.Get<UIMatchLobbyView>()!;
        menu.Until(() => lobby.IsOpen, other);
        // The lobby must be the single open view; a menu screen left open beneath it would add its
        // name to the list.
        Assert.Equal([lobby.Name], ui.Views.Where(v => v.IsOpen).Select(v => v.Name));
        var stage = menu.Client.Engine.Scenes.ActiveScene.FindObjectOfType<Darvok.Client.Showroom.ShowroomStage>()!;
        // One robot for the one player in the room; the second should appear with the second
        // client.
        Assert.Equal(1, stage.Robots.Count(r => r.IsShown));

        // The second client joins: the leader's count steps the room's shared value, which both clients read.
        var startedGames = new List<string>();
        var service = MenuDriver.ActiveRoot(menu.Client).Matchmaking!;
        // The start callback is wrapped, not replaced: it notes the scene name and then calls the
        // original, so the match scene still loads. A missing race is noted as an empty name,
        // which fails the check further down.
        var start = service.StartGame!;
        service.StartGame = (info, race) =>
        {
            startedGames.Add(race?.SceneName ?? "");
            start(info, race);
        };
        other.Record.Car = Darvok.Client.Core.Global.Settings.Car.DefaultCar;
        other.Matchmaking.QuickPlayMap(1);
        var seenByOther = new List<int>();
        var seenOnScreen = new List<string>();
        var robotsShown = 0;
        // The condition also takes samples. Until evaluates it before each frame, so brief states
        // such as a countdown step are caught while they last.
        menu.Until(() =>
        {
            if (lobby.IsOpen && lobby.PlayersInfo[1].Object.ActiveSelf && lobby.PlayersInfo[1].Nickname!.Text == "nick-bob")
            {
                // Keeps the highest number seen, so robots hidden again later do not lower the
                // result.
                robotsShown = Math.Max(robotsShown, stage.Robots.Count(r => r.IsShown));
            }
            // Laps carries the shared countdown here. A value is stored only on a change, so 3, 3,
            // 2, 1, 1, 0 becomes 3, 2, 1, 0.
            if (other.Hub.Matchmaking.CurrentMatch is { IsInRoom: true, HasStarted: false } theirs && (seenByOther.Count == 0 || seenByOther[^1] != theirs.Laps))
            {
                seenByOther.Add(theirs.Laps);
            }
            if (lobby.IsOpen && lobby.StartGameCount!.Object.ActiveInHierarchy && (seenOnScreen.Count == 0 || seenOnScreen[^1] != lobby.StartGameCount.Text))
            {
                seenOnScreen.Add(lobby.StartGameCount.Text);
            }
            return startedGames.Count == 1 && other.Started.Count == 1;
        }, other);

        Assert.Equal(2, robotsShown);
        // The other client reads the leader's count from the room (how many steps it catches depends on when it joined).
        var seen = string.Join(", ", seenByOther);
        Assert.True(seenByOther.Count > 0 && seenByOther[^1] == 0, "The other client saw the count as " + seen);
        // Sorting downwards must change nothing: 3, 1, 0 passes although a step was missed, while
        // 2, 3, 0 fails.
        Assert.True(seenByOther.SequenceEqual(seenByOther.OrderByDescending(l => l)), "The other client saw the count go up: " + seen);
        Assert.True(seenOnScreen.Any(t => t.Contains("<size=60>0</size>")), "The lobby showed " + string.Join(" | ", seenOnScreen));
        // Both clients must have started on the same map, each judged by its own copy of the
        // game's configuration.
        Assert.Equal(other.Started[0].Info.RuntimeConfig!.Map, service.LastGameInfo!.RuntimeConfig!.Map);
        // The start loads the map's match scene on the menu's client.
        Assert.False(string.IsNullOrEmpty(startedGames[0]));
        // The scene becomes active during later frames, so it has to be waited for after the start
        // callback.
        menu.Until(() => menu.Client.Engine.Scenes.ActiveScene.Name == startedGames[0], other);
    }

    [Fact]
    public void Cancel_on_the_bar_leaves_a_search_the_browser_lists_rooms_and_an_invitation_dialog_joins_or_declines()
    {
        using var servers = new OnlineServers();
        using var menu = new MenuClient(servers);
        using var leader = menu.Connect(new OnlinePlayer(servers.Configuration(), "alice"));
        var ui = menu.UI;

        // Cancel on the progress bar while searching leaves the search.
        ui.Open<UISelectGameView>()!.SelectMap("2");
        var bar = ui.Get<UIMatchmakingNotificationView>()!;
        Assert.True(bar.IsOpen && bar.CanCancel);
        MenuDriver.Click(menu.Client, bar.CancelButton!.RectTransform);
        Assert.False(bar.IsOpen);
        // Waits until the hub is idle and its client is back on the master server, from where the
        // later steps can browse and join rooms.
        menu.Until(() => !menu.Hub.Matchmaking.IsActive && menu.Hub.Network.Client is { State: Realtime.Client.ClientState.ConnectedToMaster }, leader);
        // The random join's answer may still arrive after the cancel: it must not start a search of its own.
        menu.For(TimeSpan.FromMilliseconds(500), leader);
        Assert.False(menu.Hub.Matchmaking.IsActive);
        Assert.False(bar.IsOpen);
        Assert.False(ui.Get<UIMatchLobbyView>()!.IsOpen);

        leader.Matchmaking.CreateMatch(new Client.Online.Rooms.MatchRequest { Type = Client.Online.Rooms.EMatchRequestType.Create, Room = "invite-room", ExpectedPlayers = 4, AutoStart = false, Races = ["0"] });
        // Waits for the maps too, because the browser check below compares them.
        menu.Until(() => leader.Hub.Matchmaking.CurrentMatch is { IsInRoom: true, Maps.Length: > 0 }, leader);
        // The room browser lists the leader's room from the lobby, with its published properties.
        var browser = ui.Open<UIMultiplayerView>()!;
        menu.Until(() => browser.RoomList.Any(r => r.Name == "invite-room" && r.Maps.SequenceEqual(["0"]) && r.PlayerCount == 1), leader);
        Assert.True(ui.Matchmaking.IsInLobby);
        browser.CloseWithBack();
        // Closing the browser must also leave the server's lobby, which it had entered to list
        // rooms.
        menu.Until(() => !ui.Matchmaking.IsInLobby, leader);

        // Messages are addressed by user ID, so the leader needs the one the menu signed in with.
        var userID = Darvok.Client.Core.Global.PlayerService.PlayerData.UserID;
        var declines = new List<string>();
        leader.Hub.Messages.MessageReceived += m => { if (m is MatchmakingDeclineMessage decline) { declines.Add(decline.Room); } };
        var dialog = ui.Get<UIYesNoDialogView>()!;

        // Ignore answers the leader with a decline for that room and joins nothing.
        leader.Hub.Messages.SendMessage(new MatchmakingJoinMessage { Room = "invite-room", Region = "eu" }, userID);
        // The dialog opens once the message has crossed the servers, hence the wait before the
        // click.
        menu.Until(() => dialog.IsOpen, leader);
        MenuDriver.Click(menu.Client, dialog.NoButton!.RectTransform);
        menu.Until(() => declines.Count == 1, leader);
        Assert.Equal("invite-room", declines[0]);
        Assert.False(menu.Hub.Matchmaking.IsActive);

        // The same invitation again: ignoring it once does not stop a later one from being shown.
        leader.Hub.Messages.SendMessage(new MatchmakingJoinMessage { Room = "invite-room", Region = "eu" }, userID);
        menu.Until(() => dialog.IsOpen, leader);
        Assert.Equal((MatchInvite.TITLE, MatchInvite.TEXT, MatchInvite.JOIN_BUTTON, MatchInvite.IGNORE_BUTTON),
            (dialog.Title!.Text, dialog.Description!.Text, dialog.YesButtonText!.Text, dialog.NoButtonText!.Text));
        MenuDriver.Click(menu.Client, dialog.YesButton!.RectTransform);
        // Checks both ends, the lobby on the menu's screen and the second player in the leader's
        // room.
        menu.Until(() => ui.Get<UIMatchLobbyView>()!.IsOpen && leader.Hub.Matchmaking.CurrentMatch!.Room!.PlayerCount == 2, leader);
        Assert.Equal("invite-room", menu.Hub.Matchmaking.CurrentMatch!.Room!.Name);
    }

    [Fact]
    public void A_map_the_player_cannot_pay_for_opens_the_tickets_dialog()
    {
        using var servers = new OnlineServers();
        // With no tickets the request is refused inside SelectMap, so the checks below need no
        // frames.
        using var menu = new MenuClient(servers, tickets: 0);
        var ui = menu.UI;
        ui.Open<UISelectGameView>()!.SelectMap("1");
        var dialog = ui.Get<UIInfoDialogView>()!;
        Assert.True(dialog.IsOpen);
        Assert.Equal((GameMatchmaking.NOT_ENOUGH_TICKET_TITLE, GameMatchmaking.NOT_ENOUGH_TICKET_TEXT), (dialog.Title!.Text, dialog.Description!.Text));
        Assert.False(ui.Get<UIErrorDialogView>()!.IsOpen);
        Assert.False(menu.Hub.Matchmaking.IsActive);
    }

    [Fact]
    public void Without_the_online_hub_the_menu_keeps_the_not_connected_matchmaking()
    {
        // The harness gets no hub here, so the menu falls back to its offline matchmaking.
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var ui = MenuDriver.StartMenu(client);
        Assert.IsType<NotConnectedMatchmaking>(ui.Matchmaking);
    }

    /// <summary>The headless game on the menu scene with the real hub, signed in as a guest and connected.</summary>
    private sealed class MenuClient : IDisposable
    {
        /// <summary>
        /// The order counts: the hub needs its backend before the harness takes it, and the guest
        /// startup must be passed before the menu's UI can be fetched. The constructor returns once
        /// both services are connected, so tests can act at once.
        /// </summary>
        public MenuClient(OnlineServers servers, long tickets = 10)
        {
            Backend = new FakeBackend { GameTickets = tickets };
            Hub = new Services(servers.Configuration()) { Backend = Backend };
            Client = new ClientHarness(hub: Hub, firstScene: SceneNames.MENU);
            MenuDriver.PassGuestStartup(Client);
            UI = MenuDriver.UI(Client);
            Until(() => Hub.Network.Client is { IsConnectedAndReady: true } && Hub.Messages.IsConnected && !Hub.Network.IsConnecting);
        }

        public FakeBackend Backend { get; }

        public Services Hub { get; }

        public ClientHarness Client { get; }

        public MenuUI UI { get; }

        /// <summary>Starts a second client's matchmaking and waits, running menu frames, until it is connected.</summary>
        public OnlinePlayer Connect(OnlinePlayer other)
        {
            other.Matchmaking.Begin();
            // The new player is passed along so that it is ticked too; otherwise it could not
            // finish connecting.
            Until(() => other.Hub.Network.Client is { IsConnectedAndReady: true } && other.Hub.Messages.IsConnected && !other.Hub.Network.IsConnecting, other);
            return other;
        }

        /// <summary>Runs menu frames and ticks the other clients until <paramref name="condition"/> holds.</summary>
        public void Until(Func<bool> condition, params OnlinePlayer[] others)
        {
            var started = Stopwatch.GetTimestamp();
            // The condition is checked before the first frame, so one that already holds costs no
            // time. Running past Pump.WAIT fails the test instead of hanging it.
            while (!condition())
            {
                Assert.True(Stopwatch.GetElapsedTime(started) < Pump.WAIT, "Timed out waiting for the menu client.");
                // The menu's own hub is not ticked here; stepping the harness that holds it has to
                // move it on.
                Client.Step();
                foreach (var other in others)
                {
                    other.Hub.Tick();
                }
                // A short real pause lets network traffic arrive between frames.
                Thread.Sleep(2);
            }
        }

        /// <summary>
        /// Built on Until, so the duration must stay below Pump.WAIT or the call fails as a
        /// time-out.
        /// </summary>
        public void For(TimeSpan duration, params OnlinePlayer[] others)
        {
            var started = Stopwatch.GetTimestamp();
            Until(() => Stopwatch.GetElapsedTime(started) >= duration, others);
        }

        public void Dispose() => Client.Dispose();
    }
}
