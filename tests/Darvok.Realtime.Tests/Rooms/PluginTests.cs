/*
 * Checks that a room loads the plug-ins named in its options and reports its life and its members'
 * messages to them. EchoFactory is handed to the TestServer and hands out an EchoPlugin, which
 * records each callback except ticks and broadcasts every message back to the room. The test
 * compares both the bytes the clients received and the recorded call order, so joins and leaves
 * are made one after another.
 */
using Darvok.Networking;
using Darvok.Realtime.Client;
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Server.Plugins;
using Darvok.Realtime.Tests.Infrastructure;

namespace Darvok.Realtime.Tests.Rooms;

/// <summary>A room names its plug-ins; each one sees the room's life and its members' opaque messages.</summary>
public sealed class PluginTests
{
    private sealed class EchoPlugin : IRoomPlugin
    {
        /// <summary>
        /// Set in OnRoomCreated, which has to run before the first OnMessage because that method
        /// uses it without a check.
        /// </summary>
        private IRoomPluginContext? _room;

        public List<string> Calls { get; } = [];

        public void OnRoomCreated(IRoomPluginContext room)
        {
            _room = room;
            Calls.Add("created " + room.RoomName);
        }

        public void OnPlayerJoined(int actorNumber, bool rejoined) => Calls.Add($"joined {actorNumber}");

        public void OnPlayerLeft(int actorNumber, bool becameInactive) => Calls.Add($"left {actorNumber}");

        /// <summary>
        /// Appends the sender's actor number before broadcasting on the same channel: bytes 7, 7
        /// from actor 2 go out as 7, 7, 2. The extra byte proves that the plug-in relayed them.
        /// </summary>
        public void OnMessage(int actorNumber, ReadOnlySpan<byte> data, ChannelKind channel)
        {
            Calls.Add($"message {actorNumber} {channel}");
            _room!.Broadcast([.. data, (byte)actorNumber], channel);
        }

        public void OnTick(long nowMilliseconds)
        {
        }

        public void OnRoomClosed() => Calls.Add("closed");
    }

    private sealed class EchoFactory : IRoomPluginFactory
    {
        /// <summary>
        /// Holds only the latest plug-in, which is enough while a test creates a single room.
        /// </summary>
        public EchoPlugin? Last { get; private set; }

        public string Name => "Echo";

        public IRoomPlugin Create() => Last = new EchoPlugin();
    }

    [Theory]
    [InlineData(TransportKind.Datagram)]
    [InlineData(TransportKind.Stream)]
    public void The_plug_in_sees_the_room_and_relays_sequenced_bytes(TransportKind transport)
    {
        var factory = new EchoFactory();
        using var server = new TestServer(plugins: [factory]);
        using var alice = new TestClient(server, "alice", transport).Connected();
        using var bob = new TestClient(server, "bob", transport).Connected();
        alice.Create("match", new RoomOptions { Plugins = ["Echo"] });
        bob.Join("match");

        Assert.True(bob.Client.SendPluginMessage([7, 7], ChannelKind.UnreliableSequenced));
        // The broadcast includes the sender, so Bob waits for his own message too.
        Pump.Until(() => alice.PluginMessages.Count == 1 && bob.PluginMessages.Count == 1, alice, bob);
        alice.Client.LeaveRoom();
        // Alice's departure must be seen before Bob leaves, or "left 1" and "left 2" could swap.
        Pump.Until(() => bob.Room.PlayerCount == 1, alice, bob);
        bob.Client.LeaveRoom();
        // Waiting for the room to be gone guarantees that "closed" can be in the record.
        Pump.Until(() => server.Inspect(s => s.RoomCount) == 0, alice, bob);

        Assert.Equal(new byte[] { 7, 7, 2 }, alice.PluginMessages[0]);
        // The list is read and copied inside Inspect, and the comparison works on that copy.
        Assert.Equal(["created match", "joined 1", "joined 2", "message 2 UnreliableSequenced", "left 1", "left 2", "closed"],
            server.Inspect(_ => factory.Last!.Calls.ToList()));
    }

    [Fact]
    public void A_room_naming_an_unknown_plug_in_is_not_created()
    {
        using var server = new TestServer();
        using var alice = new TestClient(server, "alice").Connected();

        // This server was given no plug-in factories, so the name cannot be resolved. The request
        // itself is still sent.
        Assert.True(alice.Client.CreateRoom(new EnterRoomParams { RoomName = "match", RoomOptions = new RoomOptions { Plugins = ["Relay"] } }));
        Pump.Until(() => alice.JoinFailure is not null, alice);

        Assert.Equal(ErrorCode.PluginNotFound, alice.JoinFailure);
    }
}
