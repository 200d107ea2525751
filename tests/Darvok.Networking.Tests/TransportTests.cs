/*
 * Runs the datagram and stream transports through the same scenarios over loopback: delivery,
 * disconnects, refusals, limits and time-outs. Most tests build a LoopbackPair, act on one end,
 * let Until service both ends, and assert on the recorded events. Tests that need an odd peer,
 * such as a silent or malformed one, use a raw socket and their own loop instead. Settings are
 * changed before the endpoints are created.
 */
using System.Net;
using System.Net.Sockets;
using Darvok.Networking;

namespace Darvok.Networking.Tests;

/// <summary>Both transports over real loopback sockets: the same behaviour is asked of each.</summary>
public sealed class TransportTests
{
    public static TheoryData<TransportKind> Transports => new() { TransportKind.Datagram, TransportKind.Stream };

    [Theory]
    [MemberData(nameof(Transports))]
    public void Messages_travel_both_ways_in_order_on_both_channels(TransportKind transport)
    {
        using var pair = new LoopbackPair(transport);
        // Set before Connect, so the connect events are checked for their thread as well.
        pair.Client.ExpectedThread = Environment.CurrentManagedThreadId;
        pair.Server.ExpectedThread = Environment.CurrentManagedThreadId;
        var client = pair.Connect();
        var server = pair.Server.Connected[0];

        for (var i = 0; i < 200; i++)
        {
            // The first byte numbers the message; 200 values, 0 to 199, fit a byte without
            // wrapping, so the order can be read back later.
            Assert.Equal(SendResult.Queued, client.Send([(byte)i, 1, 2, 3], ChannelKind.ReliableOrdered));
        }
        var large = new byte[30_000];
        Random.Shared.NextBytes(large);
        Assert.Equal(SendResult.Queued, server.Send(large, ChannelKind.ReliableOrdered));
        Assert.Equal(SendResult.Queued, server.Send([9, 9], ChannelKind.UnreliableSequenced));
        pair.Until(() => pair.Server.Messages.Count == 200 && pair.Client.Messages.Count >= 1);
        // The wait above is content with one client message; this one holds out for the second,
        // sent on the other channel.
        pair.Until(() => pair.Client.Messages.Count == 2);

        Assert.Equal(Enumerable.Range(0, 200).Select(i => (byte)i), pair.Server.Messages.Select(m => m.Message[0]));
        Assert.All(pair.Server.Messages, m => Assert.Equal(ChannelKind.ReliableOrdered, m.Channel));
        // The large message was sent first and is expected first, although the small one travels
        // on a different channel.
        Assert.Equal(large, pair.Client.Messages[0].Message);
        Assert.Equal((byte[])[9, 9], pair.Client.Messages[1].Message);
        Assert.Equal(ChannelKind.UnreliableSequenced, pair.Client.Messages[1].Channel);
        Assert.Equal(transport, client.Transport);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_burst_of_frames_smaller_and_larger_than_one_read_or_write_arrives_whole_and_in_order(TransportKind transport)
    {
        using var pair = new LoopbackPair(transport);
        var client = pair.Connect();
        // Tiny frames sit between large ones, so a read may hold several frames or only part of
        // one. The index seeds each message's bytes, which makes a failure repeatable.
        int[] sizes = [1, 9_000, 3, 60_000, 5, 33_000, 8_187, 8_188, 2, 40_000, 7];
        var sent = sizes.Select((size, i) =>
        {
            var message = new byte[size];
            new Random(i).NextBytes(message);
            return message;
        }).ToArray();
        foreach (var message in sent)
        {
            Assert.Equal(SendResult.Queued, client.Send(message, ChannelKind.ReliableOrdered));
        }
        pair.Until(() => pair.Server.Messages.Count == sent.Length);
        // Compares the nested arrays byte by byte, so a lost, merged, split or reordered frame
        // fails here.
        Assert.Equal(sent, pair.Server.Messages.Select(m => m.Message));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Disconnect_carries_its_reason_to_the_peer(TransportKind transport)
    {
        using var pair = new LoopbackPair(transport);
        var client = pair.Connect();
        var server = pair.Server.Connected[0];

        server.Disconnect([42, 7]);
        // Both ends get an event, the closing side too, with a different reason on each.
        pair.Until(() => pair.Client.Disconnected.Count == 1 && pair.Server.Disconnected.Count == 1);

        Assert.Equal(DisconnectReason.ClosedByRemote, pair.Client.Disconnected[0].Info.Reason);
        Assert.Equal((byte[])[42, 7], pair.Client.Disconnected[0].Info.Data);
        Assert.Equal(DisconnectReason.ClosedLocally, pair.Server.Disconnected[0].Info.Reason);
        // Sending on a closed link reports its state through the result and does not throw.
        Assert.Equal(SendResult.NotConnected, client.Send([1], ChannelKind.ReliableOrdered));
        Assert.Equal(0, pair.Listener.ConnectionCount);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Stopping_the_listener_tells_every_client(TransportKind transport)
    {
        using var pair = new LoopbackPair(transport);
        pair.Connect();

        pair.Listener.Stop([5]);
        pair.Until(() => pair.Client.Disconnected.Count == 1);

        Assert.Equal(DisconnectReason.ClosedByRemote, pair.Client.Disconnected[0].Info.Reason);
        Assert.Equal((byte[])[5], pair.Client.Disconnected[0].Info.Data);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_wrong_key_is_refused_and_the_server_hears_nothing(TransportKind transport)
    {
        // Only the client's key is changed; the server keeps the default, so the two differ.
        var stranger = LoopbackPair.Fast();
        stranger.ConnectionKey = "someone else";
        using var pair = new LoopbackPair(transport, clientSettings: stranger);

        // Calls the connector directly, because the pair's Connect would wait for a connected
        // event that must not come here.
        pair.Connector.Connect("127.0.0.1", pair.Listener.Port);
        pair.Until(() => pair.Client.Disconnected.Count == 1);

        Assert.Equal(DisconnectReason.Refused, pair.Client.Disconnected[0].Info.Reason);
        Assert.Empty(pair.Client.Connected);
        Assert.Empty(pair.Server.Connected);
        // A refused stranger never counted as connected, so the server gets no disconnect event
        // either.
        Assert.Empty(pair.Server.Disconnected);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Connecting_to_a_closed_port_fails_within_the_time_out(TransportKind transport)
    {
        var quick = LoopbackPair.Fast();
        quick.ConnectTimeout = TimeSpan.FromMilliseconds(600);
        using var connector = NetworkTransports.CreateConnector(transport, quick);
        var handler = new RecordingHandler();

        connector.Connect("127.0.0.1", FreePort(transport));
        var deadline = DateTime.UtcNow + LoopbackPair.WAIT;
        // There is no listener to pair with, so the test services the connector itself. If the
        // deadline passes, the loop just ends and the assertion on a single disconnect fails.
        while (handler.Disconnected.Count == 0 && DateTime.UtcNow < deadline)
        {
            connector.WaitForEvents(TimeSpan.FromMilliseconds(50));
            connector.Service(handler);
        }

        Assert.Single(handler.Disconnected);
        // Either reason will do, since a closed port may be actively refused or simply never
        // answer.
        Assert.Contains(handler.Disconnected[0].Info.Reason, new[] { DisconnectReason.ConnectFailed, DisconnectReason.Refused });
        Assert.Empty(handler.Connected);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_message_above_the_limit_is_not_sent_and_an_incoming_one_closes_the_link(TransportKind transport)
    {
        var small = LoopbackPair.Fast();
        small.MaxMessageSize = 1000;
        var roomy = LoopbackPair.Fast();
        roomy.MaxMessageSize = 4000;
        using var pair = new LoopbackPair(transport, serverSettings: small, clientSettings: roomy);
        var client = pair.Connect();

        // Outgoing messages are held to the sender's own limit: 1001 is one byte over the server's
        // 1000. The client's 3000 bytes pass its own limit of 4000 and are queued, then break the
        // server's limit on arrival.
        Assert.Equal(SendResult.TooLarge, pair.Server.Connected[0].Send(new byte[1001], ChannelKind.ReliableOrdered));
        Assert.Equal(SendResult.Queued, client.Send(new byte[3000], ChannelKind.ReliableOrdered));
        pair.Until(() => pair.Client.Disconnected.Count == 1 && pair.Server.Disconnected.Count == 1);

        Assert.Equal(DisconnectReason.ProtocolViolation, pair.Server.Disconnected[0].Info.Reason);
        Assert.Empty(pair.Server.Messages);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_peer_that_goes_away_is_noticed(TransportKind transport)
    {
        var patient = LoopbackPair.Fast();
        var impatient = LoopbackPair.Fast();
        // Only the server is given the short time-out, as it is the side that has to notice.
        impatient.DisconnectTimeout = TimeSpan.FromMilliseconds(500);
        impatient.PingInterval = TimeSpan.FromMilliseconds(50);
        using var pair = new LoopbackPair(transport, serverSettings: impatient, clientSettings: patient);
        pair.Connect();

        // The client goes away; whether its goodbye arrives or not, the server learns of it in time.
        pair.Connector.Dispose();
        // Until keeps servicing the disposed connector, and the pair disposes it once more at the
        // end, so neither call may throw after Dispose.
        pair.Until(() => pair.Server.Disconnected.Count == 1);

        Assert.Contains(pair.Server.Disconnected[0].Info.Reason, new[] { DisconnectReason.ClosedByRemote, DisconnectReason.Timeout });
    }

    [Fact]
    public void A_stream_peer_that_stops_answering_times_out()
    {
        var impatient = LoopbackPair.Fast();
        impatient.DisconnectTimeout = TimeSpan.FromMilliseconds(400);
        impatient.PingInterval = TimeSpan.FromMilliseconds(50);
        using var connector = NetworkTransports.CreateConnector(TransportKind.Stream, impatient);
        // A bare TCP listener completes the connection but never writes a byte, unlike a closed
        // port, which would fail at once.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var handler = new RecordingHandler();

        connector.Connect("127.0.0.1", ((IPEndPoint)silent.LocalEndpoint).Port);
        // Blocks until the TCP link is up, which requires Connect to start without being serviced.
        // The accepted socket stays open to the end of the test, so silence is all the connector
        // sees.
        using var accepted = silent.AcceptTcpClient();
        var deadline = DateTime.UtcNow + LoopbackPair.WAIT;
        while (handler.Disconnected.Count == 0 && DateTime.UtcNow < deadline)
        {
            connector.WaitForEvents(TimeSpan.FromMilliseconds(50));
            connector.Service(handler);
        }

        // It never answered the hello, so the attempt fails as a connect, not as a drop.
        Assert.Equal(DisconnectReason.ConnectFailed, Assert.Single(handler.Disconnected).Info.Reason);
    }

    [Fact]
    public void A_stream_frame_longer_than_the_limit_closes_before_it_is_read()
    {
        var small = LoopbackPair.Fast();
        small.MaxMessageSize = 1000;
        using var listener = NetworkTransports.CreateListener(TransportKind.Stream, small);
        listener.Start(IPAddress.Loopback, 0);
        using var raw = new TcpClient();
        raw.Connect(IPAddress.Loopback, listener.Port);
        var stream = raw.GetStream();

        // Announces a length far above the limit of 1000 with hardly any data behind it. The
        // listener is never serviced here, so it has to reject the frame and close the socket on
        // its own.
        stream.Write([0xFF, 0xFF, 0xFF, 0x7F, 1]);
        stream.ReadTimeout = 5000;
        var buffer = new byte[16];
        int read;
        try
        {
            read = stream.Read(buffer);
        }
        catch (IOException)
        {
            read = 0;
        }

        // Closed (or reset) at once: the server read no further than the length.
        Assert.Equal(0, read);
        Assert.Equal(0, listener.ConnectionCount);
    }

    [Fact]
    public void The_listener_refuses_connections_past_its_limit()
    {
        var one = LoopbackPair.Fast();
        // The pair's own connection takes the only place, which leaves none for the second
        // connector.
        one.MaxConnections = 1;
        using var pair = new LoopbackPair(TransportKind.Stream, serverSettings: one);
        pair.Connect();
        using var second = NetworkTransports.CreateConnector(TransportKind.Stream, LoopbackPair.Fast());
        var handler = new RecordingHandler();

        second.Connect("127.0.0.1", pair.Listener.Port);
        pair.Until(() =>
        {
            // The second connector is not part of the pair, so the condition services it while
            // Until services the listener.
            second.Service(handler);
            return handler.Disconnected.Count == 1;
        });

        Assert.Equal(DisconnectReason.Refused, handler.Disconnected[0].Info.Reason);
        // The refused attempt raised no connected event on the server; the first link's is still
        // the only one.
        Assert.Single(pair.Server.Connected);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Events_wait_until_serviced(TransportKind transport)
    {
        using var pair = new LoopbackPair(transport);
        var client = pair.Connect();
        client.Send([1], ChannelKind.ReliableOrdered);
        client.Send([2], ChannelKind.ReliableOrdered);

        var deadline = DateTime.UtcNow + LoopbackPair.WAIT;
        // Waits on the pending count instead of on received messages, since nothing is dispatched
        // before Service is called.
        while (pair.Listener.PendingEvents < 2 && DateTime.UtcNow < deadline)
        {
            // Keeps the link's acknowledgements going without dispatching events, as the empty
            // message list below confirms.
            pair.Listener.SendAcksOnly();
            Thread.Sleep(5);
        }
        Assert.Empty(pair.Server.Messages);
        // Service returns how many events it dispatched. The connect event was already consumed
        // inside Connect, so exactly the two messages remain.
        Assert.Equal(2, pair.Listener.Service(pair.Server));
        Assert.Equal(2, pair.Server.Messages.Count);
    }

    /// <summary>
    /// Binds to port 0 to have the system pick a port, reads it, and releases it on return, so
    /// nothing of this test listens there when the caller connects. TCP and UDP ports are separate,
    /// hence a probe of the matching kind.
    /// </summary>
    private static int FreePort(TransportKind transport)
    {
        if (transport == TransportKind.Stream)
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            return ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
    }
}
