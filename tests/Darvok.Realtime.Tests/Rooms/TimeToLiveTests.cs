/*
 * Pins down how long a dropped player's seat and an empty room last. Each test creates a room with
 * chosen lifetimes, drops a client by disposing it, then pumps until the server or another client
 * shows the expected state. Seats are tracked by user id and actor number, so a returning user
 * must get the old number back. The expiry test with long lifetimes runs on a manual clock; the
 * others run in real time.
 */
using Darvok.Networking;
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Tests.Infrastructure;

namespace Darvok.Realtime.Tests.Rooms;

/// <summary>Dropped players stay inactive for the player time-to-live; empty rooms live for theirs.</summary>
public sealed class TimeToLiveTests
{
    [Theory]
    [InlineData(TransportKind.Datagram)]
    [InlineData(TransportKind.Stream)]
    public void A_dropped_player_rejoins_by_user_id_with_its_actor_number(TransportKind transport)
    {
        using var server = new TestServer();
        using var alice = new TestClient(server, "alice", transport).Connected();
        var bob = new TestClient(server, "bob", transport).Connected();
        // Two players fill the room, so Bob can only come back by taking over his own inactive
        // seat. Ten seconds leaves ample time to reconnect.
        alice.Create("arena", new RoomOptions { PlayerTtl = 10_000, MaxPlayers = 2 });
        bob.Join("arena");
        Pump.Until(() => alice.Room.PlayerCount == 2, alice);

        bob.Dispose();
        Pump.Until(() => alice.Room.GetPlayer(2)!.IsInactive, alice);
        Assert.Contains("OnPlayerLeftRoom 2 inactive", alice.Log);
        // Returns over the other transport, so the seat has to be matched by the user id and not
        // by the kind of connection.
        using var again = new TestClient(server, "bob", transport == TransportKind.Datagram ? TransportKind.Stream : TransportKind.Datagram).Connected();
        var room = again.Join("arena");
        Pump.Until(() => !alice.Room.GetPlayer(2)!.IsInactive, alice);

        Assert.Equal(2, again.Client.LocalPlayer!.ActorNumber);
        Assert.Equal(2, room.PlayerCount);
        Assert.Contains("OnPlayerEnteredRoom 2", alice.Log);
    }

    [Fact]
    public void A_dropped_player_is_inactive_then_removed_after_the_player_ttl_and_the_room_after_its_empty_ttl()
    {
        using var server = new TestServer();
        using var alice = new TestClient(server, "alice").Connected();
        var bob = new TestClient(server, "bob", TransportKind.Stream).Connected();
        alice.Create("arena", new RoomOptions { PlayerTtl = 300, EmptyRoomTtl = 300 });
        bob.Join("arena");
        Pump.Until(() => alice.Room.PlayerCount == 2, alice);

        bob.Dispose();
        // The first wait has to catch the inactive phase, which lasts 300 ms; the second waits for
        // the seat to be gone altogether.
        Pump.Until(() => alice.Room.GetPlayer(2) is { IsInactive: true }, alice);
        Pump.Until(() => alice.Room.GetPlayer(2) is null, alice);
        // The prefix matches the callback with and without "inactive", so a count of one means the
        // final removal raises no second leave callback.
        Assert.Equal(1, alice.Log.Count(l => l.StartsWith("OnPlayerLeftRoom 2", StringComparison.Ordinal)));

        alice.Client.LeaveRoom();
        Pump.Until(() => alice.Has("OnLeftRoom"), alice);
        Assert.Equal(1, server.Inspect(s => s.RoomCount));
        Pump.Until(() => server.Inspect(s => s.RoomCount) == 0, alice);
    }

    [Fact]
    public void An_inactive_seat_keeps_an_empty_room_alive_until_it_expires()
    {
        var clock = new ManualClock();
        using var server = new TestServer(time: clock);
        var alice = new TestClient(server, "alice").Connected();
        // With no lifetime for empty rooms, only an inactive seat can keep this room alive.
        alice.Create("arena", new RoomOptions { PlayerTtl = 60_000, EmptyRoomTtl = 0 });
        var bob = new TestClient(server, "bob").Connected();
        bob.Create("lobby-room", new RoomOptions { PlayerTtl = 60_000, EmptyRoomTtl = 0 });

        alice.Dispose();
        bob.Dispose();
        // Both drops must be handled before the clock moves, or the seats would start their 60
        // seconds from a later time.
        Pump.Until(() => server.Inspect(s => s.Applications.Single().Users.Count) == 0);
        clock.Advance(TimeSpan.FromSeconds(59));
        Pump.Until(() => server.Inspect(s => s.Applications.Single().Rooms.Values.All(r => r.EmptySince is not null)));
        using var back = new TestClient(server, "alice").Connected();
        Assert.Equal(1, back.Join("arena").MasterClientId);
        Assert.Equal(1, back.Client.LocalPlayer!.ActorNumber);
        // 59 + 2 = 61 seconds since the drops, just past the 60-second seat lifetime.
        clock.Advance(TimeSpan.FromSeconds(2));

        // Bob's seat ran out, and with it his room; Alice's room lives while she is in it.
        Pump.Until(() => server.Inspect(s => s.RoomCount) == 1, back);
        back.Client.LeaveRoom();
        Pump.Until(() => back.Has("OnLeftRoom"), back);
        // Only 100 ms pass, far less than the 60-second player lifetime, so leaving on purpose
        // must give up the seat instead of holding it inactive.
        clock.Advance(TimeSpan.FromMilliseconds(100));
        Pump.Until(() => server.Inspect(s => s.RoomCount) == 0, back);
    }

    [Fact]
    public void Without_a_player_ttl_a_dropped_player_leaves_at_once()
    {
        using var server = new TestServer();
        using var alice = new TestClient(server, "alice").Connected();
        var bob = new TestClient(server, "bob").Connected();
        alice.Create("arena");
        bob.Join("arena");
        Pump.Until(() => alice.Room.PlayerCount == 2, alice);

        bob.Dispose();
        Pump.Until(() => alice.Room.PlayerCount == 1, alice);

        // Matches a whole log entry, so the leave must be reported without the "inactive" suffix.
        Assert.Contains("OnPlayerLeftRoom 2", alice.Log);
    }
}
