using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Logging;
using Darvok.Deterministic.Session.Recording;
using Darvok.Deterministic.Session.Transports;

namespace Darvok.Deterministic.Session;

/// <summary>Everything a session is started with; read once by <see cref="SessionRunner.Start"/>.</summary>
public sealed class SessionStartParameters
{
    public const int DEFAULT_INPUT_DELAY_TICKS = 2;
    public const int DEFAULT_MAX_PREDICTION_TICKS = 60;
    public const int DEFAULT_CHECKSUM_INTERVAL_TICKS = 60;
    public const int DEFAULT_MAX_INPUT_BYTES = 32;

    /// <summary>The game that plugs into the runner.</summary>
    public required ISessionGame Game { get; init; }

    /// <summary>Where confirmed input comes from and local input goes; an offline session without one gets an <see cref="OfflineTransport"/>.</summary>
    public ISessionTransport? Transport { get; init; }

    /// <summary>The match configuration as its stream bytes; the same on every peer.</summary>
    public byte[] RuntimeConfig { get; init; } = Array.Empty<byte>();

    /// <summary>The engine configuration asset the game resolves.</summary>
    public AssetGuid SimulationConfig { get; init; }

    /// <summary>Player slots of the match (1 to 30).</summary>
    public int PlayerCount { get; init; } = 1;

    /// <summary>The slots whose input this client supplies.</summary>
    public IReadOnlyList<PlayerSlot> LocalPlayers { get; init; } = Array.Empty<PlayerSlot>();

    /// <summary>Offline needs no transport; a multiplayer session must bring the one it plays over.</summary>
    public SessionMode Mode { get; init; } = SessionMode.Offline;

    /// <summary>The tick of the first frame; the first simulated tick is the one after it.</summary>
    public int InitialTick { get; init; }

    /// <summary>Ticks between polling a local input and the tick it is applied in.</summary>
    public int InputDelayTicks { get; init; } = DEFAULT_INPUT_DELAY_TICKS;

    /// <summary>
    /// The farthest the predicted tick may run ahead of the verified tick. The default covers a
    /// round trip of 2 × 250 ms plus jitter at 60 ticks per second: the clock runs ahead of the
    /// relay by the one-way delay, and confirmation comes back after another.
    /// </summary>
    public int MaxPredictionTicks { get; init; } = DEFAULT_MAX_PREDICTION_TICKS;

    /// <summary>A verified frame's checksum goes to the transport every this many ticks; 0 never.</summary>
    public int ChecksumIntervalTicks { get; init; } = DEFAULT_CHECKSUM_INTERVAL_TICKS;

    /// <summary>The most clock ticks one <see cref="SessionRunner.Update"/> advances; a stall is caught up over several frames.</summary>
    public int MaxTicksPerUpdate { get; init; } = 8;

    /// <summary>The largest input record accepted for one slot and tick, in bytes.</summary>
    public int MaxInputBytes { get; init; } = DEFAULT_MAX_INPUT_BYTES;

    /// <summary>How many ticks past the verified one confirmed input is kept for; later ones are dropped.</summary>
    public int InputBufferTicks { get; init; } = 600;

    /// <summary>Fills a local player's input record for an input tick; no provider sends empty records.</summary>
    public SessionInputProvider? InputProvider { get; init; }

    /// <summary>Called once the first frame exists; the client sends its player data from here.</summary>
    public Action<SessionRunner>? GameStarted { get; init; }

    /// <summary>Called once by <see cref="SessionRunner.Shutdown"/>.</summary>
    public Action<SessionRunner>? GameDestroyed { get; init; }

    /// <summary>Called with the tick whose checksum the transport reported as different between peers.</summary>
    public Action<SessionRunner, int>? ChecksumMismatch { get; init; }

    /// <summary>
    /// Called with the verified frame whose checksum just went to the transport, and the
    /// checksum (to keep the frame for a desync report); it must not change the frame.
    /// </summary>
    public Action<FrameBase, ulong>? ChecksumSent { get; init; }

    /// <summary>Sees every verified tick's confirmed input and player data (a <see cref="MatchRecorder"/>); none records nothing.</summary>
    public IVerifiedInputObserver? Recorder { get; init; }

    /// <summary>
    /// A frame to continue from instead of a new match (a replay seeking to a saved point): its
    /// simulation and state are taken over, its tick replaces <see cref="InitialTick"/>.
    /// </summary>
    public FrameBase? StartFrame { get; init; }

    /// <summary>Where the session logs bad input; the engine's log when not set.</summary>
    public ISimulationLogSink? Log { get; init; }
}
