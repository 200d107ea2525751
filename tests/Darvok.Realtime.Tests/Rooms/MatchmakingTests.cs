/*
 * Checks how the server picks rooms for random joins, holds seats for expected users and reports
 * rooms to lobby members. MapRoom and QuickPlayMap are a matching pair: the first builds room
 * options with the properties that the second filters on, so a change to one usually needs the
 * same change in the other. Each test sets up rooms through host clients, lets another client
 * search or watch, and compares the room name, error code or list entry it gets. The order in
 * which rooms are created and clients are pumped decides the expected result.
 */
using Darvok.Networking;
using Darvok.Realtime.Client;
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Tests.Infrastructure;

namespace Darvok.Realtime.Tests.Rooms;

/// <summary>Random joins in the SQL lobby as quick play on a map uses them, expected users and room lists.</summary>
public sealed class MatchmakingTests
{
    public static TheoryData<TransportKind> Transports => new() { TransportKind.Datagram, TransportKind.Stream };

    /// <summary>
    /// C0 carries the map and C5 is 0 until the match starts. Only keys named in
    /// CustomRoomPropertiesForLobby are shown to the lobby, so whatever the filter or the expected
    /// properties use has to be listed there. The EmptyRoomTtl lets a room outlive its last player,
    /// which the tests with a departing host need.
    /// </summary>
    private static RoomOptions MapRoom(int map, int started) => new()
    {
        MaxPlayers = 8,
        EmptyRoomTtl = 10_000,
        CustomRoomProperties = new PropertyTable { ["C0"] = map, ["C5"] = started, ["MM1475963"] = true, ["ExpectedPlayers"] = 8 },
        CustomRoomPropertiesForLobby = ["MM1475963", "ExpectedPlayers", "C5", "C0"],
    };

    /// <summary>
    /// For map 2 the filter becomes "C0 == 2 AND C5 = 0"; both spellings of equality are accepted.
    /// The expected properties and the player limit must equal those set by MapRoom, or nothing
    /// matches. Each call returns a new object, so a test may alter its copy.
    /// </summary>
    private static JoinRandomRoomParams QuickPlayMap(int map) => new()
    {
        Lobby = RoomSteps.RacingLobby,
        SqlLobbyFilter = string.Format(System.Globalization.CultureInfo.InvariantCulture, "C0 == {0} AND C5 = 0", map),
        ExpectedCustomRoomProperties = new PropertyTable { ["MM1475963"] = true, ["ExpectedPlayers"] = 8 },
        ExpectedMaxPlayers = 8,
        MatchingType = MatchmakingMode.FillRoom,
    };

    [Theory]
    [MemberData(nameof(Transports))]
    public void Quick_play_on_a_map_joins_only_an_open_room_of_that_map_that_has_not_started(TransportKind transport)
    {
        using var server = new TestServer();
        using var host1 = new TestClient(server, "h1", transport).Connected();
        using var host2 = new TestClient(server, "h2", transport).Connected();
        using var host3 = new TestClient(server, "h3", transport).Connected();
        using var player = new TestClient(server, "p", transport).Connected();
        // The first two rooms each fail one half of the filter: this one has the right map but has
        // started, the next has not started but is on map 1.
        host1.Create("started", MapRoom(2, started: 1), RoomSteps.RacingLobby);
        host2.Create("other-map", MapRoom(1, started: 0), RoomSteps.RacingLobby);
        // Null means the join failed; the reason is then in JoinFailure.
        Assert.Null(player.TryJoinRandom(QuickPlayMap(2)));
        Assert.Equal(ErrorCode.NoMatchFound, player.JoinFailure);
        Assert.Contains("OnJoinRandomFailed NoMatchFound", player.Log);

        // This room meets both conditions, and the same player's second attempt finds it despite
        // the earlier failure.
        host3.Create("waiting", MapRoom(2, started: 0), RoomSteps.RacingLobby);
        var room = player.TryJoinRandom(QuickPlayMap(2));

        Assert.Equal("waiting", room!.Name);
    }

    [Fact]
    public void Two_players_quick_playing_a_map_meet_in_the_same_room()
    {
        using var server = new TestServer();
        using var host = new TestClient(server, "host").Connected();
        using var a = new TestClient(server, "a").Connected();
        using var b = new TestClient(server, "b", TransportKind.Stream).Connected();
        host.Create("first", MapRoom(3, 0), RoomSteps.RacingLobby);
        // Leaving empties "first" but does not remove it, thanks to its EmptyRoomTtl. The host can
        // then open a second room that matches equally well.
        host.Client.LeaveRoom();
        // The leave has to be confirmed before the host enters another room.
        Pump.Until(() => host.Has("OnLeftRoom"), host);
        host.Create("second", MapRoom(3, 0), RoomSteps.RacingLobby);

        // Both searches must pick the older room, although "second" already holds the host when
        // the first search runs. If the choice varied, the two players could miss each other.
        Assert.Equal("first", a.TryJoinRandom(QuickPlayMap(3))!.Name);
        Assert.Equal("first", b.TryJoinRandom(QuickPlayMap(3))!.Name);
    }

    [Fact]
    public void A_bad_filter_fails_the_join_with_its_reason_and_the_server_goes_on()
    {
        using var server = new TestServer();
        using var host = new TestClient(server, "host").Connected();
        using var player = new TestClient(server, "p").Connected();
        host.Create("waiting", MapRoom(2, 0), RoomSteps.RacingLobby);
        var broken = QuickPlayMap(2);
        // The comparison has no right-hand value, so the filter cannot be parsed.
        broken.SqlLobbyFilter = "C0 == AND C5 = 0";

        Assert.Null(player.TryJoinRandom(broken));
        Assert.Equal(ErrorCode.InvalidFilter, player.JoinFailure);
        // The same player succeeds with a proper filter, so the bad one harmed neither its
        // connection nor the room.
        Assert.Equal("waiting", player.TryJoinRandom(QuickPlayMap(2))!.Name);
    }

    [Fact]
    public void Join_random_or_create_creates_when_nothing_matches()
    {
        using var server = new TestServer();
        using var a = new TestClient(server, "a").Connected();
        using var b = new TestClient(server, "b").Connected();
        // No room name is given, so the created room gets a generated one; the test later checks
        // that it parses as a Guid.
        var create = new EnterRoomParams { RoomOptions = MapRoom(4, 0), Lobby = RoomSteps.RacingLobby };

        Assert.True(a.Client.JoinRandomOrCreateRoom(QuickPlayMap(4), create));
        // A must be inside its room before B asks. Otherwise B's search could also find nothing
        // and create a second room.
        Pump.Until(() => a.Client.InRoom, a);
        Assert.True(b.Client.JoinRandomOrCreateRoom(QuickPlayMap(4), create));
        Pump.Until(() => b.Client.InRoom, b);

        Assert.Contains("OnCreatedRoom", a.Log);
        Assert.DoesNotContain("OnCreatedRoom", b.Log);
        Assert.Equal(a.Room.Name, b.Room.Name);
        Assert.True(Guid.TryParse(a.Room.Name, out _));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Expected_users_hold_their_seats(TransportKind transport)
    {
        using var server = new TestServer();
        using var alice = new TestClient(server, "alice", transport).Connected();
        using var bob = new TestClient(server, "bob", transport).Connected();
        using var carol = new TestClient(server, "carol", transport).Connected();
        // Two seats, both spoken for: Alice sits in one and the other is held for Bob. The room
        // counts as full for anyone else even with one player present.
        alice.Create("party", new RoomOptions { MaxPlayers = 2, EmptyRoomTtl = 10_000 }, expectedUsers: ["alice", "bob"]);

        Assert.Null(carol.TryJoin("party"));
        Assert.Equal(ErrorCode.RoomFull, carol.JoinFailure);
        // A search without any filter also skips the room. It reports NoMatchFound, since no
        // particular room was asked for, where the join by name said RoomFull.
        Assert.Null(carol.TryJoinRandom(new JoinRandomRoomParams()));
        Assert.Equal(ErrorCode.NoMatchFound, carol.JoinFailure);
        Assert.Equal(["alice", "bob"], alice.Room.ExpectedUsers);
        // Bob is on the list, so he gets the seat that Carol was denied.
        Assert.Equal("party", bob.Join("party").Name);
    }

    [Fact]
    public void Expected_users_change_through_a_conditional_update_of_the_list()
    {
        using var server = new TestServer();
        using var alice = new TestClient(server, "alice").Connected();
        using var bob = new TestClient(server, "bob").Connected();
        alice.Create("party", new RoomOptions { MaxPlayers = 4 }, expectedUsers: ["alice"]);
        bob.Join("party");

        // Two members add a user each, both from the same old list: only the first one applies.
        alice.Room.SetExpectedUsers(["alice", "dave"], ["alice"]);
        // Alice's update has to be settled before Bob sends his, which fixes who comes first.
        Pump.Until(() => alice.Results.Count == 1, alice);
        bob.Room.SetExpectedUsers(["alice", "erin"], ["alice"]);
        // Bob needs two things: the result of his own attempt and the list as Alice changed it.
        // His expected value ["alice"] no longer holds by then, so "erin" is not added.
        Pump.Until(() => bob.Results.Count == 1 && bob.Room.ExpectedUsers.Length == 2, alice, bob);

        Assert.Equal(ErrorCode.Ok, alice.Results[0].Code);
        Assert.Equal(ErrorCode.PropertiesConflict, bob.Results[0].Code);
        Assert.Equal(["alice", "dave"], bob.Room.ExpectedUsers);
    }

    [Fact]
    public void Lobby_members_receive_the_room_list_and_its_changes()
    {
        using var server = new TestServer();
        using var watcher = new TestClient(server, "w").Connected();
        using var host = new TestClient(server, "h", TransportKind.Stream).Connected();
        watcher.JoinLobby(RoomSteps.RacingLobby);
        // Joining the lobby delivers a list at once, even when there are no rooms.
        Assert.Empty(watcher.RoomLists[0]);

        host.Create("waiting", MapRoom(2, 0), RoomSteps.RacingLobby);
        Pump.Until(() => watcher.Client.RoomList.Count == 1, watcher);
        var listed = watcher.Client.RoomList[0];
        // The one player is the host, and 8 comes from MapRoom.
        Assert.Equal(("waiting", 1, 8, true), (listed.Name, listed.PlayerCount, listed.MaxPlayers, listed.IsOpen));
        Assert.Equal(2, listed.CustomProperties["C0"]);

        // C5 is a lobby property and must reach the watcher; Secret is not on the room's lobby
        // list and must stay inside the room.
        host.Room.SetCustomProperties(new PropertyTable { ["C5"] = 1, ["Secret"] = "x" });
        // Equals compares the boxed value with 1. The count is checked first so the indexer is not
        // used on an empty list.
        Pump.Until(() => watcher.Client.RoomList.Count == 1 && Equals(watcher.Client.RoomList[0].CustomProperties["C5"], 1), watcher, host);
        Assert.False(watcher.Client.RoomList[0].CustomProperties.ContainsKey("Secret"));

        host.Room.SetIsVisible(false);
        // Hiding a room takes it out of the client's RoomList, while the last change notice still
        // carries an entry for it marked RemovedFromList.
        Pump.Until(() => watcher.Client.RoomList.Count == 0, watcher, host);
        Assert.Contains(watcher.RoomLists[^1], r => r.Name == "waiting" && r.RemovedFromList);
    }

    [Fact]
    public void Leaving_a_room_returns_the_client_to_its_lobby()
    {
        using var server = new TestServer();
        using var player = new TestClient(server, "p").Connected();
        player.JoinLobby(RoomSteps.RacingLobby);
        player.Create("mine", lobby: RoomSteps.RacingLobby);

        player.Client.LeaveRoom();
        Pump.Until(() => player.Client.InLobby, player);

        Assert.Equal(RoomSteps.RacingLobby, player.Client.CurrentLobby);
        // Once for the explicit join and once for the automatic return after leaving the room.
        Assert.Equal(2, player.Log.Count(l => l == "OnJoinedLobby"));
    }
}
