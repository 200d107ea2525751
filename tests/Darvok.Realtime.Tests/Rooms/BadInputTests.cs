/*
 * Drives a TestServer with malformed, premature, oversized or excessive traffic and checks which
 * DisconnectCause or ErrorCode comes back. Tests that must choose their own bytes or skip the
 * handshake use the nested RawClient, which sits directly on a NetworkConnector; the others go
 * through TestClient. Neither kind of client makes progress by itself: a test sends, then polls
 * with RawClient.Until or Pump.Until until the expected reply or disconnect has been dispatched,
 * and only then asserts. Several tests keep a well-behaved second client whose later request has
 * to succeed, which shows that the damage stayed with the offender.
 */
using System.Net;
using System.Net.Sockets;
using Darvok.Networking;
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Protocol.Messages;
using Darvok.Realtime.Tests.Infrastructure;

namespace Darvok.Realtime.Tests.Rooms;

/// <summary>Hostile or broken clients get an error or a closed connection; everyone else keeps being served.</summary>
public sealed class BadInputTests
{
    /// <summary>A bare transport client that sends whatever bytes a test gives it.</summary>
    private sealed class RawClient : IDisposable, INetworkHandler
    {
        /// <summary>
        /// Owned by this client and released in Dispose. Its events reach the handler methods below
        /// only while Until calls Service.
        /// </summary>
        private readonly NetworkConnector _connector;

        /// <summary>
        /// Returns once the connection is up or has already ended, so a test may find Ended set
        /// straight after construction. No Hello is sent here; each test decides what the first
        /// message is.
        /// </summary>
        public RawClient(TestServer server, TransportKind transport = TransportKind.Stream)
        {
            _connector = NetworkTransports.CreateConnector(transport, new NetworkSettings { ConnectionKey = RealtimeProtocol.CONNECTION_KEY });
            Connection = _connector.Connect("127.0.0.1", server.PortOf(transport));
            // Checking Ended as well stops an immediate refusal from running into the full
            // timeout.
            Until(() => Connection.IsConnected || Ended is not null);
        }

        public NetworkConnection Connection { get; }
        public List<RealtimeMessage> Received { get; } = [];
        /// <summary>
        /// Stays null while the connection lives. Tests wait for it to be set before they read
        /// EndCause.
        /// </summary>
        public DisconnectInfo? Ended { get; private set; }

        /// <summary>
        /// Sends a well-formed message and does not wait for an answer. Tests that need broken
        /// bytes call Connection.Send themselves.
        /// </summary>
        public void Send(RealtimeMessage message) => Connection.Send(RealtimeCodec.Encode(message, new ProtocolWriter()), ChannelKind.ReliableOrdered);

        /// <summary>
        /// Tests the condition before servicing anything, so one that already holds returns at once
        /// and leaves pending events undelivered. Otherwise each round waits briefly for traffic,
        /// then dispatches it to this object's handlers, and the test fails once Pump.WAIT has
        /// passed.
        /// </summary>
        public void Until(Func<bool> condition)
        {
            var deadline = DateTime.UtcNow + Pump.WAIT;
            while (!condition())
            {
                Assert.True(DateTime.UtcNow < deadline, "Timed out waiting on the raw client.");
                _connector.WaitForEvents(TimeSpan.FromMilliseconds(20));
                _connector.Service(this);
            }
        }

        /// <summary>
        /// The cause travels as the first byte of the disconnect data. Reading it before Ended is
        /// set, or when the data is empty, throws.
        /// </summary>
        public DisconnectCause EndCause => (DisconnectCause)Ended!.Value.Data[0];

        public void OnConnected(NetworkConnection connection)
        {
        }

        /// <summary>
        /// A span cannot be stored in the list, so the message is decoded during the callback.
        /// </summary>
        public void OnMessage(NetworkConnection connection, ReadOnlySpan<byte> message, ChannelKind channel) => Received.Add(RealtimeCodec.Decode(message));

        public void OnDisconnected(NetworkConnection connection, DisconnectInfo info) => Ended = info;

        public void Dispose() => _connector.Dispose();
    }

    /// <summary>
    /// The defaults form a Hello the server accepts, so a test can spoil a single field and know
    /// that this field caused the refusal.
    /// </summary>
    private static Hello HelloFrom(string userId, string region = "eu", string app = "darvok-test") =>
        new() { AppId = app, AppVersion = "1.0", Region = region, UserId = userId };

    /// <summary>
    /// Each row breaks one field of a good Hello. The leading text only labels the row in a failure
    /// message.
    /// </summary>
    public static TheoryData<string, Hello, DisconnectCause> RefusedHellos => new()
    {
        { "user id of 10,000 characters", HelloFrom(new string('u', 10_000)), DisconnectCause.InvalidHello },
        { "empty user id", HelloFrom(""), DisconnectCause.InvalidHello },
        { "unknown region", HelloFrom("alice", region: "mars"), DisconnectCause.UnknownRegion },
        { "no application id", HelloFrom("alice", app: ""), DisconnectCause.InvalidApplication },
    };

    [Theory]
    [MemberData(nameof(RefusedHellos))]
    public void A_bad_hello_is_refused_with_its_cause(string what, Hello hello, DisconnectCause cause)
    {
        using var server = new TestServer();
        using var raw = new RawClient(server);

        raw.Send(hello);
        // The refusal arrives as a disconnect, not as a message, so Ended is what to wait for.
        raw.Until(() => raw.Ended is not null);

        // Assert.True is used because it takes the label; the row that failed is then named in the
        // output.
        Assert.True(cause == raw.EndCause, what);
    }

    [Fact]
    public void The_client_library_reports_an_unknown_region_as_its_disconnect_cause()
    {
        using var server = new TestServer();
        using var client = new TestClient(server, "alice", region: "mars");

        // True only means that the attempt started. The refusal comes later, while the client is
        // pumped.
        Assert.True(client.Client.Connect(client.Settings));
        Pump.Until(() => client.Disconnected is not null, client);

        Assert.Equal(DisconnectCause.UnknownRegion, client.Disconnected);
        Assert.Equal(DisconnectCause.UnknownRegion, client.Client.DisconnectedCause);
    }

    [Fact]
    public void Garbage_unknown_operations_and_wrong_states_never_disturb_other_clients()
    {
        using var server = new TestServer();
        using var alice = new TestClient(server, "alice").Connected();
        // Alice is the bystander: her room must still work after the four bad clients are dealt
        // with.
        alice.Create("arena");
        using var garbage = new RawClient(server);
        using var unknown = new RawClient(server);
        using var early = new RawClient(server);
        using var oldVersion = new RawClient(server, TransportKind.Datagram);

        garbage.Send(HelloFrom("g"));
        // The first received message is the answer to the Hello. Waiting for it puts the next
        // bytes after the handshake, so they are judged as an operation and not as a bad Hello.
        garbage.Until(() => garbage.Received.Count == 1);
        // Version and type are valid but the body is not a readable JoinRoom, which ends the
        // connection with ProtocolError.
        garbage.Connection.Send([RealtimeProtocol.VERSION, (byte)MessageType.JoinRoom, 0xFF], ChannelKind.ReliableOrdered);
        unknown.Send(HelloFrom("u"));
        unknown.Until(() => unknown.Received.Count == 1);
        // An unknown message type under a valid version is milder than a broken body: it earns an
        // ErrorInfo and the connection stays open.
        unknown.Connection.Send([RealtimeProtocol.VERSION, 60, 1, 2, 3], ChannelKind.ReliableOrdered);
        // This client has said Hello but is in no room, so both room operations should come back
        // as InvalidState.
        unknown.Send(new LeaveRoom { RequestId = 7 });
        unknown.Send(new SetRoomProperties { RequestId = 8, Properties = new PropertyTable { ["x"] = 1 } });
        // A valid operation sent before any Hello; the server closes with InvalidHello.
        early.Send(new JoinRoom { RequestId = 1, RoomName = "arena" });
        // The first byte is the protocol version, and 9 is refused before the Hello body matters.
        oldVersion.Connection.Send([9, (byte)MessageType.Hello], ChannelKind.ReliableOrdered);

        garbage.Until(() => garbage.Ended is not null);
        // Four messages: the Hello answer, the ErrorInfo for type 60, and one result for each of
        // the two room operations, in the order sent.
        unknown.Until(() => unknown.Received.Count == 4);
        early.Until(() => early.Ended is not null);
        oldVersion.Until(() => oldVersion.Ended is not null);

        Assert.Equal(DisconnectCause.ProtocolError, garbage.EndCause);
        Assert.IsType<ErrorInfo>(unknown.Received[1]);
        Assert.Equal(ErrorCode.InvalidState, Assert.IsType<OperationResult>(unknown.Received[2]).Code);
        Assert.Equal(ErrorCode.InvalidState, Assert.IsType<OperationResult>(unknown.Received[3]).Code);
        Assert.Null(unknown.Ended);
        Assert.Equal(DisconnectCause.InvalidHello, early.EndCause);
        Assert.Equal(DisconnectCause.UnsupportedProtocolVersion, oldVersion.EndCause);
        alice.Room.SetCustomProperties(new PropertyTable { ["still"] = "served" });
        Pump.Until(() => alice.Room.CustomProperties.ContainsKey("still"), alice);
    }

    [Fact]
    public void A_message_above_the_size_limit_closes_that_connection_only()
    {
        // The limit is lowered so that the 8000-byte event below exceeds it.
        using var server = new TestServer(s => s.MaxMessageSize = 4096);
        using var alice = new TestClient(server, "alice", TransportKind.Stream).Connected();
        using var bob = new TestClient(server, "bob").Connected();
        alice.Create("arena");
        bob.Join("arena");

        // RaiseEvent still returns true, so the limit shows up only when the server closes Bob's
        // connection.
        Assert.True(bob.Client.RaiseEvent(1, new byte[8000], EventTarget.All));
        Pump.Until(() => bob.Disconnected is not null, alice, bob);
        alice.Room.SetCustomProperties(new PropertyTable { ["still"] = "served" });
        Pump.Until(() => alice.Room.CustomProperties.ContainsKey("still"), alice);

        // The event was aimed at everyone and Alice was pumped through both waits, so an empty
        // list means it was not passed on to her.
        Assert.Empty(alice.Events);
    }

    [Fact]
    public void Operations_beyond_the_rate_limit_fail_with_a_code()
    {
        using var server = new TestServer(s =>
        {
            s.OperationsPerSecond = 1;
            s.OperationBurst = 3;
        });
        using var alice = new TestClient(server, "alice").Connected();
        using var bob = new TestClient(server, "bob").Connected();
        // Creating the room uses one of the three burst operations and leaves two for the loop. Of
        // six quick updates, 2 succeed and 6 - 2 = 4 are limited; a loop slower than the
        // one-per-second refill would change these counts.
        alice.Create("arena");

        for (var i = 0; i < 6; i++)
        {
            alice.Room.SetCustomProperties(new PropertyTable { ["n"] = i });
        }
        Pump.Until(() => alice.Results.Count == 6, alice);
        // Bob can still create a room, so Alice's spent allowance is not shared with him.
        bob.Create("other");

        Assert.Equal(2, alice.Results.Count(r => r.Code == ErrorCode.Ok));
        Assert.Equal(4, alice.Results.Count(r => r.Code == ErrorCode.RateLimited));
    }

    [Fact]
    public void A_connection_that_never_says_hello_is_closed()
    {
        // Kept short so the test need not wait long for the server to give up.
        using var server = new TestServer(s => s.HandshakeTimeout = TimeSpan.FromMilliseconds(200));
        using var silent = new RawClient(server);

        silent.Until(() => silent.Ended is not null);

        Assert.Equal(DisconnectCause.HandshakeTimeout, silent.EndCause);
    }

    [Fact]
    public void The_room_limit_per_application_holds()
    {
        using var server = new TestServer(s => s.MaxRoomsPerApplication = 1);
        using var alice = new TestClient(server, "alice").Connected();
        using var bob = new TestClient(server, "bob").Connected();
        alice.Create("one");

        // Alice's room already fills the limit of one. The request is still sent, and the refusal
        // arrives as a join failure.
        Assert.True(bob.Client.CreateRoom(new Client.EnterRoomParams { RoomName = "two" }));
        Pump.Until(() => bob.JoinFailure is not null, bob);

        Assert.Equal(ErrorCode.LimitExceeded, bob.JoinFailure);
    }
}
