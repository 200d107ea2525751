namespace Darvok.Bots.WarmUp;

/// <summary>What a warm-up did: the ticks and rollbacks it played, how long it took and why it stopped.</summary>
public sealed record SimulationWarmUpReport
{
    public int Ticks { get; init; }

    /// <summary>Copies of an earlier frame re-simulated up to the played one, as a rollback does.</summary>
    public int Rollbacks { get; init; }

    /// <summary>Whether every re-simulated copy ended with the played frame's checksum.</summary>
    public bool RollbacksAgreed { get; init; } = true;

    public TimeSpan Elapsed { get; init; }

    /// <summary>Methods the runtime compiled while the warm-up ran, on any thread.</summary>
    public long MethodsCompiled { get; init; }

    public SimulationWarmUpEnd End { get; init; }
}

/// <summary>Why a warm-up stopped.</summary>
public enum SimulationWarmUpEnd
{
    /// <summary>The runtime stopped compiling: the hot code is final.</summary>
    Settled,

    /// <summary>The time budget ran out first.</summary>
    Deadline,

    /// <summary>The caller no longer wanted it.</summary>
    Cancelled,

    /// <summary>The throwaway match ended (a match clock far shorter than the budget).</summary>
    MatchOver,
}
