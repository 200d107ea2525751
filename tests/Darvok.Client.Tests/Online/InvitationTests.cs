/*
 * Checks how a match leader gets missing players back and how a room that starts by itself decides
 * when to start. Several OnlinePlayer clients share in-process servers, and Pump runs them
 * together until a condition holds or a time has passed. The invitation test depends on its order:
 * the room is filled, one player leaves and another drops, the lists are cleared, and only then
 * are invitations judged.
 */
using Darvok.Client.Online;
using Darvok.Client.Online.Messaging;
using Darvok.Client.Online.Rooms;
using Darvok.Client.Tests.Online.Support;

namespace Darvok.Client.Tests.Online;

public sealed class InvitationTests
{
    [Fact]
    public void The_leader_invites_a_dropped_player_every_second_never_one_who_left_and_stops_once_declined()
    {
        using var servers = new OnlineServers();
        var configuration = servers.Configuration();
        using var leader = new OnlinePlayer(configuration, "lea").Online();
        using var leaver = new OnlinePlayer(configuration, "max").Online(leader);
        // The dropped player stays dropped: its own reconnect would put it back in the room before a
        // loaded machine has shown the invitations it is sent meanwhile.
        var staysDropped = configuration with { Timings = configuration.Timings with { Reconnect = 600 } };
        using var dropped = new OnlinePlayer(staysDropped, "ned").Online(leader, leaver);
        var all = new[] { leader, leaver, dropped };
        var toLeaver = new List<MatchInvite>();
        var toDropped = new List<MatchInvite>();
        leaver.Matchmaking.MatchInviteReceived += toLeaver.Add;
        dropped.Matchmaking.MatchInviteReceived += toDropped.Add;

        // Both user IDs are reserved as expected users, and AutoStart is off so the match cannot
        // start while players come and go.
        leader.Matchmaking.CreateMatch(new MatchRequest { Type = EMatchRequestType.Create, Room = "inv", ExpectedPlayers = 3, AutoStart = false, ExpectedUserIDs = ["max", "ned"] });
        Pump.Until(() => leader.Hub.Matchmaking.CurrentMatch is { IsInRoom: true }, all);
        leaver.Matchmaking.JoinMatch("inv");
        dropped.Matchmaking.JoinMatch("inv");
        var match = leader.Hub.Matchmaking.CurrentMatch!;
        Pump.Until(() => match.GetPlayerCount(true) == 3, all);

        leaver.Matchmaking.Leave();
        // The two exits differ: Leave puts max on the leader's ignored list, while Disconnect
        // merely cuts ned off, which leaves him open to invitations.
        dropped.Hub.Network.Disconnect();
        Pump.Until(() => match.GetPlayerCount(true) == 1 && match.IsPlayerIgnored("max"), all);
        // Drops what arrived before the leader had noticed both exits, so the checks below see
        // later invitations alone.
        toLeaver.Clear();
        toDropped.Clear();

        var arrivals = new List<TimeSpan>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        dropped.Matchmaking.MatchInviteReceived += _ => arrivals.Add(clock.Elapsed);
        Pump.Until(() => toDropped.Count >= 3, all);
        Assert.Empty(toLeaver);
        Assert.All(toDropped, invite => Assert.Equal(new MatchInvite("lea", "eu", "inv", false), invite));
        // About one a second: never two close together (delivery jitter aside).
        Assert.All(arrivals.Zip(arrivals.Skip(1), (a, b) => b - a), gap => Assert.True(gap > TimeSpan.FromMilliseconds(500), $"invitations {gap.TotalMilliseconds} ms apart"));

        // "Ignore" answers with a decline each time; the leader then stops inviting.
        var declines = 0;
        dropped.Hub.Messages.MessageSent += m => declines += m is MatchmakingDeclineMessage ? 1 : 0;
        dropped.Matchmaking.DeclineInvite(toDropped[0]);
        dropped.Matchmaking.DeclineInvite(toDropped[0]);
        // No frame runs between the declines and this check, so MessageSent has to be raised
        // within DeclineInvite itself.
        Assert.Equal(2, declines);
        // A decline both ignores the player and frees the reserved place; the test waits for the
        // two together.
        Pump.Until(() => match.IsPlayerIgnored("ned") && !match.Room!.ExpectedUsers.Contains("ned"), all);
        toDropped.Clear();
        // Longer than the interval of about a second, so an invitation still being sent would show
        // up.
        Pump.For(TimeSpan.FromMilliseconds(1500), all);
        Assert.Empty(toDropped);
    }

    [Fact]
    public void A_room_that_starts_by_itself_starts_when_its_fill_time_out_runs_out()
    {
        using var servers = new OnlineServers();
        using var player = new OnlinePlayer(servers.Configuration(), "ora").Online();
        var waiting = player.Matchmaking.CreateMatch(new MatchRequest { Type = EMatchRequestType.Create, Room = "full", ExpectedPlayers = 8, AutoStart = true })!;
        Pump.Until(() => waiting.IsInRoom && waiting.AutoStart, player);
        // One player of eight and no fill time-out: the room has no reason to start, however long
        // it waits.
        Pump.For(TimeSpan.FromMilliseconds(1500), player);
        Assert.False(waiting.HasStarted);

        var timed = player.Matchmaking.CreateMatch(new MatchRequest { Type = EMatchRequestType.Create, Room = "timed", ExpectedPlayers = 8, AutoStart = true, FillTimeout = 2 })!;
        Pump.Until(() => timed.IsInRoom && timed.HasTimeout, player);
        var countedDown = new List<int>();
        // Updated may fire repeatedly with the same value, so a value is stored only when it
        // differs from the last: 2, 2, 1, 0 becomes 2, 1, 0.
        timed.Updated += m => { if (countedDown.Count == 0 || countedDown[^1] != m.FillTimeout) { countedDown.Add(m.FillTimeout); } };
        Pump.Until(() => player.Started.Count == 1, player);
        Assert.True(timed.HasStarted);
        Assert.Equal([2, 1, 0], countedDown);
        // The match starts with the one player present, not with the eight expected.
        Assert.Equal(1, player.Started[0].Info.RuntimeConfig!.PlayerCount);
    }
}
