/*
 * Checks how a Services hub makes, keeps, replaces and pauses its online connections, judged by
 * its log, its current client and the messages it delivers. The first test ticks a hub by hand on
 * a manual clock, against ports where nothing listens. The others start in-process servers, bring
 * OnlinePlayer clients online and run them with Pump, because a hub advances by being ticked.
 * Servers are declared before players, so the players are disposed first.
 */
using System.Net;
using System.Net.Sockets;
using Darvok.Client.Online;
using Darvok.Client.Online.Messaging;
using Darvok.Client.Tests.Online.Support;

namespace Darvok.Client.Tests.Online;

public sealed class ConnectionTests
{
    /// <summary>
    /// Manual seconds per frame. The 200 frames below make 20 s: datagram (3 s), stream (up to 5 s)
    /// and the 5 s wait end by about 13 s, and the next datagram failure lets a fourth attempt
    /// start by about 16 s.
    /// </summary>
    private const double STEP = 0.1;

    [Fact]
    public void A_connection_that_cannot_be_made_tries_datagram_then_stream_and_again_after_five_seconds_without_one()
    {
        double now = 0;
        var configuration = new NetworkConfiguration { RealtimeDatagramPort = FreePort(SocketType.Dgram, ProtocolType.Udp), RealtimeStreamPort = FreePort(SocketType.Stream, ProtocolType.Tcp) };
        var hub = new Services(configuration, new ServiceTime(() => now));
        hub.Initialize();
        hub.Log.OutputToConsole = false;
        hub.Log.EnableTimeStamp = false;
        // Saving has to be on before Connect, and time stamps off, or the StartsWith filters below
        // would miss the lines they look for.
        hub.Log.SaveMessages = true;
        var lines = new List<(double Time, string Line)>();
        try
        {
            hub.Network.Connect("darvok-test", "1.0", "eu", "dave");
            // Manual time: 0.1 s per frame, with a breath of real time so a refused stream connection shows.
            for (var frame = 0; frame < 200; frame++)
            {
                // The count before the tick marks where its new lines begin, so they get this
                // frame's time. AddRange runs the lazy Select at once, before now moves on.
                var seen = hub.Log.Messages.Count;
                hub.Tick();
                lines.AddRange(hub.Log.Messages.Skip(seen).Select(line => (now, line)));
                now += STEP;
                Thread.Sleep(1);
            }
        }
        finally
        {
            hub.Deinitialize();
        }

        var attempts = lines.Where(l => l.Line.StartsWith("Connecting to Realtime.", StringComparison.Ordinal)).ToList();
        var failures = lines.Where(l => l.Line.StartsWith("Failed to connect to Realtime!", StringComparison.Ordinal) && l.Line.Contains(", State: ", StringComparison.Ordinal)).ToList();
        // With too few attempts, the whole timed log becomes the failure text.
        Assert.True(attempts.Count >= 4, string.Join("\n", lines.Select(l => $"{l.Time:0.0} {l.Line}")));
        Assert.EndsWith("Protocol: Datagram", attempts[0].Line, StringComparison.Ordinal);
        Assert.EndsWith("Protocol: Stream", attempts[1].Line, StringComparison.Ordinal);
        Assert.EndsWith("Protocol: Datagram", attempts[2].Line, StringComparison.Ordinal);
        // The datagram attempt gives up after three seconds, the stream attempt within five.
        Assert.InRange(failures[0].Time - attempts[0].Time, 2.95, 3.25);
        // The lower bound is zero because a refused stream connection may fail in the very frame
        // that tried it.
        Assert.InRange(failures[1].Time - attempts[1].Time, 0, 5.25);
        // The next attempt comes once more than five seconds have passed without a connection.
        Assert.InRange(attempts[2].Time - failures[1].Time, 5.0, 5.35);
    }

    [Fact]
    public void Connecting_again_with_the_same_values_keeps_the_connection_and_another_region_reconnects()
    {
        using var servers = new OnlineServers();
        using var player = new OnlinePlayer(servers.Configuration(), "erin").Online();
        var client = player.Hub.Network.Client;
        var configuration = player.Hub.Configuration;

        player.Hub.Network.Connect(configuration.RealtimeAppId, configuration.AppVersion, "eu", "erin");
        // Gives a wrongly started reconnect time to show before the client is compared.
        Pump.For(TimeSpan.FromMilliseconds(100), player);
        Assert.Same(client, player.Hub.Network.Client);
        Assert.Equal(0, player.Backend.DisconnectedPanels);

        player.Hub.Network.Connect(configuration.RealtimeAppId, configuration.AppVersion, "us", "erin");
        // Waits for the region as well as readiness, since a client that is merely ready could
        // still be the one for eu.
        Pump.Until(() => player.Hub.Network.Client is { IsConnectedAndReady: true, CurrentRegion: "us" }, player);
        Assert.NotSame(client, player.Hub.Network.Client);
        Assert.True(player.Logged("Disconnecting from Realtime"));
        // A loss the client asked for shows the disconnected panel too.
        Assert.Equal(1, player.Backend.DisconnectedPanels);
    }

    [Fact]
    public void The_session_token_goes_with_the_realtime_connection()
    {
        using var servers = new OnlineServers();
        using var player = new OnlinePlayer(servers.Configuration(), "fay");
        // The token has to be in place before Online connects, because it is read back from the
        // values that connection was made with.
        player.Backend.SessionToken = "token-1";
        player.Online();
        Assert.Equal("token-1", player.Hub.Network.Client!.AuthValues!.Token);
    }

    [Fact]
    public void A_paused_connection_holds_messages_back_and_delivers_them_in_order_after_unpause()
    {
        using var servers = new OnlineServers();
        var configuration = servers.Configuration();
        using var sender = new OnlinePlayer(configuration, "gus").Online();
        using var receiver = new OnlinePlayer(configuration, "hal").Online(sender);
        var received = new List<string>();
        // The cast makes the test fail on a message of another kind instead of ignoring it.
        receiver.Hub.Messages.MessageReceived += m => received.Add(((PrivateTextMessage)m).Message);

        receiver.Hub.PauseConnections();
        // Counted after the pause and compared at the end: an equal count shows that the messages
        // came over the existing connections and not through a reconnect.
        var reconnectsBefore = receiver.Hub.Log.Messages.Count(l => l.StartsWith("Connecting to", StringComparison.Ordinal));
        foreach (var text in new[] { "one", "two", "three" })
        {
            Assert.True(sender.Hub.Messages.SendMessage(new PrivateTextMessage { Message = text }, "hal"));
        }
        // Both sides keep running here, so an empty list means that the pause held the messages,
        // not that nobody was ticked.
        Pump.For(TimeSpan.FromMilliseconds(400), sender, receiver);
        Assert.Empty(received);

        receiver.Hub.ResumeConnections();
        Pump.Until(() => received.Count == 3, sender, receiver);
        Assert.Equal(["one", "two", "three"], received);
        Assert.Equal(reconnectsBefore, receiver.Hub.Log.Messages.Count(l => l.StartsWith("Connecting to", StringComparison.Ordinal)));
        Assert.Contains("Received PrivateText message from gus, channel gus:hal", receiver.Hub.Log.Messages);
    }

    [Fact]
    public void A_private_message_to_oneself_reaches_no_local_subscriber()
    {
        using var servers = new OnlineServers();
        using var player = new OnlinePlayer(servers.Configuration(), "ivy").Online();
        var received = 0;
        player.Hub.Messages.MessageReceived += _ => received++;

        // Sending to oneself still succeeds and is logged as sent; it is the receiving side that
        // stays silent.
        Assert.True(player.Hub.Messages.SendMessage(new PrivateTextMessage { Message = "me" }, "ivy"));
        Pump.For(TimeSpan.FromMilliseconds(300), player);

        Assert.Equal(0, received);
        Assert.Contains("Sent PrivateText message to ivy", player.Hub.Log.Messages);
    }

    /// <summary>
    /// Finds a loopback port by binding to port 0, which lets the system choose a free one. The
    /// socket is closed on return, so nothing answers there and connecting fails, as the first test
    /// needs.
    /// </summary>
    private static int FreePort(SocketType type, ProtocolType protocol)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, type, protocol);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
