/*
 * Follows quick play from the search for a room to the start data, with the servers in this
 * process and a fake back end for each player. The first test takes two clients through joining,
 * the leader's sole right to write game properties, and the start that both see through the room.
 * The second writes a room property of the wrong type and checks how the match reads it. What one
 * client writes reaches the other over the network, so Pump.Until waits for it before the asserts.
 */
using Darvok.Client.Online;
using Darvok.Client.Online.Rooms;
using Darvok.Client.Tests.Online.Support;
using Darvok.Deterministic.Math;
using Darvok.Realtime.Protocol;
using Darvok.Simulation.Content;
using Darvok.Simulation.Model;

namespace Darvok.Client.Tests.Online;

public sealed class QuickPlayTests
{
    [Fact]
    public void Two_players_quick_playing_one_map_meet_in_one_room_and_start_with_one_configuration()
    {
        using var servers = new OnlineServers();
        var configuration = servers.Configuration();
        using var leader = new OnlinePlayer(configuration, "alice").Online();
        using var other = new OnlinePlayer(configuration, "bob").Online(leader);

        // No room for map 1 yet: the first player's random join fails and it creates one.
        var first = leader.Matchmaking.QuickPlayMap(1);
        Assert.NotNull(first);
        // MapID is part of the wait because room properties arrive separately from the join; a
        // match just entered may not show its map yet.
        Pump.Until(() => leader.Hub.Matchmaking.CurrentMatch is { IsInRoom: true, DisplayName.Length: > 0, MapID: 1 }, leader, other);
        var leaderMatch = leader.Hub.Matchmaking.CurrentMatch!;
        Assert.True(leader.Logged("Darvok: OnJoinRandomFailed"));
        Assert.Contains("CreateMatch 1 7", leader.Backend.Calls);
        // FakeBackend builds the code from the map index plus one, so index 1 gives "M2".
        Assert.Equal("M2", leaderMatch.DisplayName);

        other.Matchmaking.QuickPlayMap(1);
        Pump.Until(() => other.Hub.Matchmaking.CurrentMatch is { IsInRoom: true } && leaderMatch.Room!.PlayerCount == 2, leader, other);
        var otherMatch = other.Hub.Matchmaking.CurrentMatch!;
        Assert.Equal(leaderMatch.Room!.Name, otherMatch.Room!.Name);
        Assert.True(leaderMatch.IsLeader);
        Assert.False(otherMatch.IsLeader);
        Assert.Contains("JoinMatch M2 1 7", other.Backend.Calls);
        // The wallet ids come from player properties, which can arrive after the player count has
        // already reached 2.
        Pump.Until(() => new RoomBackendMatch(leaderMatch).PlayerWalletIds.Count == 2, leader, other);

        // A second player in the room switches both requests to a join of that room by name.
        Pump.Until(() => leaderMatch.Request.Type == EMatchRequestType.Join && otherMatch.Request.Type == EMatchRequestType.Join, leader, other);
        Assert.Equal(leaderMatch.Room.Name, leaderMatch.Request.Room);
        Assert.Equal(leaderMatch.Room.Name, otherMatch.Request.Room);

        // Only the leader writes the room's game properties.
        otherMatch.DisplayName = "hijacked";
        otherMatch.SaveCustomProperties();
        // Nothing is expected to change, so there is no condition to wait for. The pause gives a
        // wrongly accepted write time to reach the leader before the checks.
        Pump.For(TimeSpan.FromMilliseconds(200), leader, other);
        Assert.Equal("M2", leaderMatch.DisplayName);
        Assert.Equal("M2", otherMatch.DisplayName);

        // The starting client raises Started only once the room shows "MatchReady", like the other.
        var startedBeforeReady = false;
        // Subscribed before StartMatch so that no event is missed. The |= keeps a single early
        // event on record even if later ones come at the right time.
        leaderMatch.Started += m => startedBeforeReady |= !m.Room!.CustomProperties.ContainsKey(MatchKeys.MATCH_READY);
        leader.Matchmaking.StartMatch(leaderMatch);
        // FakeBackend calls match.Start() at once, yet the match has not started on return: the
        // ready property must first come back from the server.
        Assert.False(leaderMatch.HasStarted);
        Pump.Until(() => leader.Started.Count == 1 && other.Started.Count == 1, leader, other);
        Assert.False(startedBeforeReady);

        var a = leader.Started[0].Info;
        var b = other.Started[0].Info;
        // Comparing the serialised bytes covers every field that is written, not only those
        // checked one by one below.
        Assert.Equal(RuntimeConfig.ToByteArray(a.RuntimeConfig!), RuntimeConfig.ToByteArray(b.RuntimeConfig!));
        var config = a.RuntimeConfig!;
        // Two people fill the match: no robot is counted as AI and none is filled in at the start.
        Assert.Equal(2, config.PlayerCount);
        Assert.Equal(0, config.AIPlayerCount);
        Assert.False(config.FillInAIOnStart);
        Assert.Equal(Fixed64.FromRaw(262144), config.WaitingTime);
        Assert.Equal(Fixed64.FromRaw(196608), config.StartTime);
        // The map comes from the index given to QuickPlayMap: 1 is the quarry, as 0 is the
        // courtyard.
        Assert.Equal(ContentIds.QuarryMap, config.Map);
        Assert.Equal("Quarry", leader.Started[0].Race?.SceneName);
        Assert.Equal(2, leaderMatch.Room.MaxPlayers);
        Assert.Equal(1, leaderMatch.Room.CustomProperties[MatchKeys.MATCH_STARTED]);

        // The start data carries the local player's first character.
        Assert.Equal("bob", b.RuntimePlayer!.UserID);
        Assert.Equal("7", b.RuntimePlayer.id);
        Assert.Equal(1234, b.RuntimePlayer.hp);
        // This count is 8 although the runtime configuration counts 2 players, so the two numbers
        // cannot stand in for each other.
        Assert.Equal(8, b.Online!.PlayerCount);
        Assert.Equal(Deterministic.Session.SessionMode.Multiplayer, b.Online.Mode);
        Assert.Same(other.Hub.Network.Client, b.Online.Client);
    }

    [Fact]
    public void A_room_property_of_the_wrong_type_reads_as_missing_and_is_logged_once()
    {
        using var servers = new OnlineServers();
        using var player = new OnlinePlayer(servers.Configuration(), "carol").Online();
        // Two players are expected and AutoStart is off, so the room stays open with one player
        // while its properties are examined.
        player.Matchmaking.CreateMatch(new MatchRequest { Type = EMatchRequestType.Create, Room = "typed", ExpectedPlayers = 2, AutoStart = false });
        Pump.Until(() => player.Hub.Matchmaking.CurrentMatch is { IsInRoom: true, MapID: 0 }, player);
        var match = player.Hub.Matchmaking.CurrentMatch!;
        // Both values go out in one table, so once Laps reads 3 the wrongly typed map id has
        // arrived as well.
        match.Room!.SetCustomProperties(new PropertyTable { [Match.KEY_MAP_ID] = "three", [Match.KEY_LAPS] = 3 });
        Pump.Until(() => match.Laps == 3, player);

        Assert.Equal(0, match.MapID);
        // The second read is deliberate: it must give 0 again without adding another log line,
        // which the Single check below confirms.
        Assert.Equal(0, match.MapID);
        Assert.Single(player.Hub.Log.Messages, line => line.StartsWith("Room property C0 holds a String", StringComparison.Ordinal));
    }
}
