namespace Darvok.Deterministic.Session.Transports.Simulated;

/// <summary>The relay and the links of a simulated match.</summary>
public sealed class SimulatedNetworkSettings
{
    /// <summary>Seeds every latency, jitter and loss draw, so a run repeats exactly.</summary>
    public int Seed { get; init; } = 1;

    public int UpdateRate { get; init; } = 60;

    public int PlayerCount { get; init; } = 2;

    /// <summary>The tick of the peers' first frame.</summary>
    public int InitialTick { get; init; }

    /// <summary>Ticks the relay's clock runs past a tick before it confirms the tick with what it has (see <see cref="Relay.LockstepRelaySettings.ToleranceTicks"/>).</summary>
    public int ToleranceTicks { get; init; } = Relay.LockstepRelaySettings.DEFAULT_TOLERANCE_TICKS;

    /// <summary>The link of every peer, both ways, unless a peer brings its own.</summary>
    public SimulatedLinkSettings Link { get; init; } = new();
}
