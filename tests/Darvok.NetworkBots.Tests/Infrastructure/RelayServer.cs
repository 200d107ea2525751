using Darvok.NetworkBots.Match;
using Darvok.Realtime.Server;
using Darvok.Realtime.Server.Hosting;
using Darvok.Realtime.Server.Relay;
using Darvok.Deterministic.Session.Transports.Simulated;
using Microsoft.Extensions.Logging;

namespace Darvok.NetworkBots.Tests.Infrastructure;

/// <summary>An in-process realtime server on 127.0.0.1 (UDP, an OS-chosen port) running the lockstep relay plug-in.</summary>
internal sealed class RelayServer : IDisposable
{
    public RelayServer(ILoggerFactory loggers, LockstepRelayOptions? options = null)
    {
        Relays = new LockstepRelayPluginFactory(options, loggers);
        Server = new RealtimeServer(new RealtimeServerSettings
        {
            Port = 0,
            EnableStream = false,
            TickInterval = TimeSpan.FromMilliseconds(10),
            DisconnectTimeout = TimeSpan.FromSeconds(3),
        }, loggers, plugins: [Relays]);
        Server.Start();
    }

    public RealtimeServer Server { get; }

    public LockstepRelayPluginFactory Relays { get; }

    public int Port => Server.DatagramPort;

    /// <summary>What the relay of <paramref name="room"/> confirmed so far, read on the server's loop.</summary>
    public IReadOnlyList<SimulatedConfirmation> History(string room, int slots) =>
        Server.InspectAsync(_ => Relays.Open.Single(r => r.RoomName == room).History is { } history ? ConfirmedHistory.Read(history, slots) : [])
            .WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();

    public void Dispose() => Server.Dispose();
}
