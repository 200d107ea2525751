using Darvok.Client.Core;
using Darvok.Client.Online;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Realtime.Lockstep;
using Darvok.Runtime.Logging;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;

namespace Darvok.Client.Session;

/// <summary>
/// The networked start of a match that a room started: joins the room's lockstep relay over the hub's realtime client
/// and, once the relay has seated the local player, gives the runner's start parameters (networked mode, the match's
/// expected players, the seat as the one local player). Until then the match scene asks again every frame.
/// </summary>
public sealed class OnlineMatchStart : IDisposable
{
    private static readonly LogGroup _log = Runtime.Logging.Log.For("Gameplay");

    private readonly OnlineStartParameters _online;
    private readonly GameContent _content;
    private bool _warnedWatcher;

    public OnlineMatchStart(OnlineStartParameters online, GameContent? content = null)
    {
        _online = online ?? throw new ArgumentNullException(nameof(online));
        var client = online.Client ?? throw new InvalidOperationException("The online start data has no realtime client.");
        _content = content ?? OfflineMatch.Content;
        Transport = new RealtimeSessionTransport(client, MatchSessionGame.UPDATE_RATE, online.PlayerCount);
    }

    public RealtimeSessionTransport Transport { get; }

    /// <summary>Ticks the relay reported as differing between the peers.</summary>
    public List<int> Mismatches { get; } = [];

    /// <summary>
    /// The start parameters once the relay seated this client; none before, and none for a watcher. The match scene
    /// adds its own input; a client without the scene (a test's peer) passes its input and start callback here.
    /// </summary>
    public SessionStartParameters? TryCreate(SessionInputProvider? input = null, Action<SessionRunner>? started = null)
    {
        if (Transport.Seat is not { } seat)
        {
            // Before the seat nobody services the client for the transport; the hub may not tick in this scene.
            _online.Client!.Service();
            return null;
        }
        if (seat.Slot < 0)
        {
            if (!_warnedWatcher)
            {
                _warnedWatcher = true;
                _log.Warning("The relay seated this client as a watcher; the match does not start here.");
            }
            return null;
        }
        _log.Info($"Seated in slot {seat.Slot} of {seat.PlayerCount}; the relay is at tick {seat.RelayNextTick}.");
        return new SessionStartParameters
        {
            Game = new MatchSessionGame(_content),
            Transport = Transport,
            RuntimeConfig = _online.RuntimeConfig,
            SimulationConfig = ContentIds.SimulationConfig,
            PlayerCount = seat.PlayerCount,
            LocalPlayers = [new PlayerSlot(seat.Slot)],
            Mode = _online.Mode,
            InitialTick = seat.InitialTick,
            ChecksumMismatch = OnMismatch,
            InputProvider = input,
            GameStarted = started,
        };
    }

    /// <summary>The start data of <paramref name="info"/> with the runner's parameters filled in, once seated.</summary>
    public bool TryComplete(GameInfo info)
    {
        if (TryCreate() is not { } start)
        {
            return false;
        }
        info.StartParams = start;
        return true;
    }

    public void Dispose() => Transport.Dispose();

    private void OnMismatch(SessionRunner runner, int tick)
    {
        Mismatches.Add(tick);
        _log.Error($"The peers' checksums differ at tick {tick}: the match has desynchronised.");
    }
}
