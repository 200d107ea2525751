namespace Darvok.Deterministic.Session.Relay;

/// <summary>The rules of one match's relay: slots, clock and how long it waits for late input.</summary>
public sealed class LockstepRelaySettings
{
    public const int DEFAULT_TOLERANCE_TICKS = 2;

    public int PlayerCount { get; init; } = 2;

    public int UpdateRate { get; init; } = 60;

    /// <summary>The tick of the peers' first frame; the first confirmed tick is the one after it.</summary>
    public int InitialTick { get; init; }

    /// <summary>
    /// Ticks the relay's clock runs past a tick before it confirms the tick with what it has. Kept
    /// short and fixed: clients run ahead of the relay's clock, so on-time input is in well before.
    /// </summary>
    public int ToleranceTicks { get; init; } = DEFAULT_TOLERANCE_TICKS;

    /// <summary>The largest input record kept; a larger one is confirmed empty, the same for every peer.</summary>
    public int MaxInputBytes { get; init; } = 32;

    /// <summary>The largest command kept; a larger one is dropped and its record confirmed without it.</summary>
    public int MaxCommandBytes { get; init; } = 64;

    /// <summary>How far past the next tick to confirm input is accepted; input farther ahead is dropped.</summary>
    public int WindowTicks { get; init; } = 512;

    /// <summary>
    /// The clock starts once every present slot has sent its first input, at the latest this many
    /// ticks after the first input arrived, so the slowest peer's start does not make its input late.
    /// </summary>
    public int StartWaitTicks { get; init; } = 120;
}
