namespace Darvok.SimCli.CommandLine;

/// <summary>What the command line asks for.</summary>
public sealed record SimCliOptions
{
    public const int DEFAULT_PLAYERS = 8;
    public const int DEFAULT_SEED = 1;

    /// <summary>The map's name; null plays the first map.</summary>
    public string? Map { get; init; }

    public int Players { get; init; } = DEFAULT_PLAYERS;

    /// <summary>Seconds of simulated time; null plays the whole match.</summary>
    public int? Seconds { get; init; }

    public int Seed { get; init; } = DEFAULT_SEED;

    /// <summary>Replay from a snapshot taken halfway and compare every checksum.</summary>
    public bool Verify { get; init; }

    public bool ListMaps { get; init; }

    /// <summary>Warm the simulation up before the match, so its speed is the steady one from the first tick; off shows a cold start.</summary>
    public bool WarmUp { get; init; } = true;

    /// <summary>Print the final frame's diagnostic dump.</summary>
    public bool Dump { get; init; }

    public bool Help { get; init; }

    /// <summary>Peers over the simulated network; null plays offline.</summary>
    public int? Peers { get; init; }

    public int LatencyMilliseconds { get; init; } = 30;

    public int JitterMilliseconds { get; init; } = 10;

    /// <summary>Where to write the played match's record; null writes none.</summary>
    public string? RecordPath { get; init; }

    /// <summary>A record to re-simulate instead of playing a match; null plays one.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Datagrams lost per thousand.</summary>
    public int LossPerThousand { get; init; }
}
