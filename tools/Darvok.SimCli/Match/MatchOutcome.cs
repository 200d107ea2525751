using Darvok.Simulation.Model;

namespace Darvok.SimCli.Match;

/// <summary>How a simulated match ended.</summary>
public sealed class MatchOutcome
{
    public required Frame FinalFrame { get; init; }

    /// <summary>The final verified tick.</summary>
    public int Ticks => FinalFrame.Number;

    /// <summary>The final verified frame's checksum.</summary>
    public required ulong Checksum { get; init; }

    /// <summary>The verified checksum of every tick, when the match computed them (with verification); else empty.</summary>
    public IReadOnlyDictionary<int, ulong> Checksums { get; init; } = new Dictionary<int, ulong>();

    /// <summary>Verified ticks per second of wall-clock time.</summary>
    public required long TicksPerSecond { get; init; }

    /// <summary>Lines that say how a check went (verification, peer agreement), printed before the closing lines.</summary>
    public List<string> Report { get; } = new();

    /// <summary>False when a check found a difference.</summary>
    public bool Agreed { get; set; } = true;
}
