/*
 * Hosts the servers that the online tests connect to and hands out a matching client
 * configuration. The constructor starts both servers, which fixes their ports, and Configuration
 * then copies those ports into a new object for the clients. Rooms get either the real lockstep
 * relay or SilentRelay, which is enough for tests that stop before the simulation runs. Dispose
 * has to come after the players are closed, which tests get by declaring the servers first in
 * their using statements.
 */
using System.Net;
using Darvok.Chat.Server;
using Darvok.Chat.Server.Hosting;
using Darvok.Networking;
using Darvok.Realtime.Server;
using Darvok.Realtime.Server.Hosting;
using Darvok.Realtime.Server.Plugins;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Client.Tests.Online.Support;

/// <summary>The realtime and chat servers in this process on 127.0.0.1 with OS-chosen ports, intervals shrunk for tests.</summary>
internal sealed class OnlineServers : IDisposable
{
    /// <param name="lockstepRelay">Rooms get the real lockstep relay instead of a stand-in that relays nothing.</param>
    public OnlineServers(bool lockstepRelay = false)
    {
        // Port 0 lets the system choose free ports, so several instances can run side by side. The
        // short intervals speed up room updates, and the high operation limits keep rapid test
        // traffic from being throttled.
        Realtime = new RealtimeServer(new RealtimeServerSettings
        {
            Port = 0,
            StreamPort = 0,
            Regions = ["eu", "us"],
            TickInterval = TimeSpan.FromMilliseconds(10),
            RoomListInterval = TimeSpan.FromMilliseconds(20),
            OperationsPerSecond = 1000,
            OperationBurst = 1000,
        }, plugins: [lockstepRelay ? new Darvok.Realtime.Server.Relay.LockstepRelayPluginFactory() : new SilentRelay()]);
        Realtime.Start();
        Chat = new ChatServerHost(new ChatServerOptions { MessagesPerSecond = 1000, MessageBurst = 1000 }, NullLoggerFactory.Instance);
        // Both zeros again ask for free ports; the chosen ones are read back through
        // Chat.DatagramPort and Chat.StreamPort.
        Chat.Start(IPAddress.Loopback, 0, 0);
    }

    public RealtimeServer Realtime { get; }

    public ChatServerHost Chat { get; }

    /// <summary>
    /// Reads the ports that the running servers hold, so its result is valid for this instance
    /// alone. The plug-in name is the same with either relay, so clients need not know which one is
    /// installed. Without explicit timings, the chat settle time is cut to 0.05 to keep tests
    /// quick.
    /// </summary>
    public Darvok.Client.Online.NetworkConfiguration Configuration(Darvok.Client.Online.ConnectionTimings? timings = null) => new()
    {
        RealtimeHost = "127.0.0.1",
        RealtimeDatagramPort = Realtime.DatagramPort,
        RealtimeStreamPort = Realtime.StreamPort,
        ChatHost = "127.0.0.1",
        ChatDatagramPort = Chat.DatagramPort,
        ChatStreamPort = Chat.StreamPort,
        RealtimeAppId = "darvok-test",
        ChatAppId = "darvok-chat-test",
        AppVersion = "1.0",
        RelayPlugin = SilentRelay.NAME,
        Timings = timings ?? new Darvok.Client.Online.ConnectionTimings { ChatSettle = 0.05f },
    };

    public void Dispose()
    {
        Chat.Dispose();
        Realtime.Dispose();
    }

    /// <summary>Stands in for the lockstep relay: rooms name it as their plug-in; it relays nothing.</summary>
    private sealed class SilentRelay : IRoomPluginFactory, IRoomPlugin
    {
        /// <summary>
        /// Clients ask for the plug-in by this name through Configuration, so the factory has to
        /// report exactly the same text.
        /// </summary>
        public const string NAME = "LockstepRelay";

        public string Name => NAME;

        /// <summary>
        /// One class serves as factory and plug-in; a new instance per call keeps rooms from
        /// sharing one.
        /// </summary>
        public IRoomPlugin Create() => new SilentRelay();

        public void OnRoomCreated(IRoomPluginContext room)
        {
        }

        public void OnPlayerJoined(int actorNumber, bool rejoined)
        {
        }

        public void OnPlayerLeft(int actorNumber, bool becameInactive)
        {
        }

        /// <summary>
        /// Dropping the data is the point: rooms can be created, joined and started, but no input
        /// reaches another peer.
        /// </summary>
        public void OnMessage(int actorNumber, ReadOnlySpan<byte> data, ChannelKind channel)
        {
        }

        public void OnTick(long nowMilliseconds)
        {
        }

        public void OnRoomClosed()
        {
        }
    }
}
