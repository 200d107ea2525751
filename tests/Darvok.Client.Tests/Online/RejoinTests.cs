/*
 * Checks that a match survives a dropped connection: the network service makes a new client and
 * the match joins its old room again by name. The test holds on to one Match object throughout and
 * counts its Disconnected and Connected events.
 */
using Darvok.Client.Online;
using Darvok.Client.Online.Rooms;
using Darvok.Client.Tests.Online.Support;

namespace Darvok.Client.Tests.Online;

public sealed class RejoinTests
{
    [Fact]
    public void A_player_whose_connection_drops_comes_back_into_the_same_room_by_name()
    {
        using var servers = new OnlineServers();
        // Shortens the reconnect delay so the test need not wait for the default. ChatSettle is
        // repeated because passing timings replaces the short ones that OnlineServers would
        // supply.
        var configuration = servers.Configuration(new ConnectionTimings { Reconnect = 0.3f, ChatSettle = 0.05f });
        using var leader = new OnlinePlayer(configuration, "pia").Online();
        using var other = new OnlinePlayer(configuration, "quin").Online(leader);
        leader.Matchmaking.CreateMatch(new MatchRequest { Type = EMatchRequestType.JoinOrCreate, Room = "again", ExpectedPlayers = 2, AutoStart = false });
        Pump.Until(() => leader.Hub.Matchmaking.CurrentMatch is { IsInRoom: true }, leader, other);
        other.Matchmaking.JoinMatch("again");
        // Right after JoinMatch the match may still be pending, so either property can hold it.
        var match = other.Hub.Matchmaking.CurrentMatch ?? other.Hub.Matchmaking.PendingMatch!;
        Pump.Until(() => match.IsInRoom && match.Request.Type == EMatchRequestType.Join, leader, other);
        var before = other.Hub.Network.Client;
        var disconnections = 0;
        var connections = 0;
        // Subscribed after the first join, so the counters cover the drop and the return alone.
        match.Disconnected += _ => disconnections++;
        match.Connected += _ => connections++;

        // The link drops without the player leaving: the service reconnects by itself and the match joins the room again.
        before!.Disconnect();
        Pump.Until(() => disconnections == 1, leader, other);
        Pump.Until(() => connections == 1 && match.IsInRoom, leader, other);

        // Reconnecting replaces the client object, so code that keeps a reference to the old one
        // would talk to a dead connection.
        Assert.NotSame(before, other.Hub.Network.Client);
        Assert.Equal("again", match.Room!.Name);
        Assert.True(other.Logged("Network client changed!"));
        Assert.True(other.Logged("TryJoinRoom(), Room: again"));
        Assert.Equal(1, other.Backend.DisconnectedPanels);
        // The leader must see the return too, which takes a moment longer to reach it.
        Pump.Until(() => leader.Hub.Matchmaking.CurrentMatch!.GetPlayerCount(true) == 2, leader, other);
    }
}
