namespace Darvok.Deterministic.Session.Transports.Simulated;

/// <summary>
/// One way of a simulated link: every datagram takes the latency plus a random share of the
/// jitter, and a lost one is sent again after the retry delay (as acknowledged delivery would),
/// possibly lost again. Datagrams may overtake each other.
/// </summary>
public sealed class SimulatedLinkSettings
{
    public TimeSpan Latency { get; init; } = TimeSpan.FromMilliseconds(30);

    /// <summary>The most a datagram is delayed beyond the latency.</summary>
    public TimeSpan Jitter { get; init; } = TimeSpan.FromMilliseconds(10);

    /// <summary>Datagrams lost per thousand sent.</summary>
    public int LossPerThousand { get; init; }

    /// <summary>How long a lost datagram takes to be sent again.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(60);
}
