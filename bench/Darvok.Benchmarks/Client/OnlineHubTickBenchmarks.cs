using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using Darvok.Chat.Server;
using Darvok.Chat.Server.Hosting;
using Darvok.Client.Online;
using Darvok.Client.Online.Rooms;
using Darvok.Realtime.Server;
using Darvok.Realtime.Server.Hosting;
using Darvok.Runtime.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Benchmarks.Client;

/// <summary>
/// One frame of the online services hub with its realtime and chat clients connected to in-process
/// servers on loopback and the player in a match room that waits for players: the two connections'
/// dispatch, the matchmaking service and the match's per-frame checks, when nothing arrives.
/// </summary>
[MemoryDiagnoser]
public class OnlineHubTickBenchmarks
{
    private RealtimeServer _realtime = null!;
    private ChatServerHost _chat = null!;
    private Services _hub = null!;

    [GlobalSetup]
    public void Setup()
    {
        Darvok.Runtime.Logging.Log.MinimumSeverity = LogSeverity.Error;
        _realtime = new RealtimeServer(new RealtimeServerSettings { Port = 0, StreamPort = 0, Regions = ["eu"] });
        _realtime.Start();
        _chat = new ChatServerHost(new ChatServerOptions(), NullLoggerFactory.Instance);
        _chat.Start(IPAddress.Loopback, 0, 0);
        _hub = new Services(new NetworkConfiguration
        {
            RealtimeDatagramPort = _realtime.DatagramPort,
            RealtimeStreamPort = _realtime.StreamPort,
            ChatDatagramPort = _chat.DatagramPort,
            ChatStreamPort = _chat.StreamPort,
            RelayPlugin = "",
        });
        _hub.Initialize();
        _hub.Log.OutputToConsole = false;
        _hub.Network.Connect("darvok-bench", "1.0", "eu", "bench-user");
        _hub.Messages.Connect("darvok-bench-chat", "1.0", "eu", "bench-user");
        TickUntil(() => _hub.Network.Client is { IsConnectedAndReady: true } && _hub.Messages.IsConnected && !_hub.Network.IsConnecting);
        var match = _hub.Matchmaking.Run(new MatchRequest { Type = EMatchRequestType.Create, Room = "bench", ExpectedPlayers = 8, AutoStart = false });
        TickUntil(() => match.IsInRoom && match.IsConnected && match.IsLeader);
        // Let the joins' and property updates' answers arrive, so the measured frames have nothing to take in.
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed < TimeSpan.FromSeconds(1.5))
        {
            _hub.Tick();
            Thread.Sleep(1);
        }
        if (!match.IsInRoom || match.HasStarted || _hub.Matchmaking.CurrentMatch != match || !_hub.Messages.IsConnected)
        {
            throw new InvalidOperationException("The hub is not connected with one waiting match.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _hub.Deinitialize();
        _chat.Dispose();
        _realtime.Dispose();
    }

    [Benchmark]
    public void HubTick() => _hub.Tick();

    private void TickUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new InvalidOperationException("The online services did not get ready.");
            }
            _hub.Tick();
            Thread.Sleep(2);
        }
    }
}
