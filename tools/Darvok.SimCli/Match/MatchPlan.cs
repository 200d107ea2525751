using Darvok.Deterministic.Core;
using Darvok.Simulation.Content;
using Darvok.Simulation.Content.Maps;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;

namespace Darvok.SimCli.Match;

/// <summary>One match to simulate: where, with how many bots, from which seed, for how long.</summary>
public sealed class MatchPlan
{
    /// <summary>Seconds a whole match may run past its countdown and clock before it counts as stuck.</summary>
    private const int OVERTIME_SECONDS = 10;

    public MatchPlan(GameContent content, ArenaMap map, int players, int seed, int? seconds)
    {
        Content = content;
        Map = map;
        Players = players;
        Seed = seed;
        Seconds = seconds;
        Config = content.CreateRuntimeConfig(map, players, seed);
        int matchSeconds = (int)(Config.StartTime.RawValue >> 16) + (int)(content.GamePlay.GameDuration.RawValue >> 16);
        ExpectedTicks = (seconds ?? matchSeconds) * MatchSessionGame.UPDATE_RATE;
        MaxTicks = seconds.HasValue
            ? ExpectedTicks
            : (matchSeconds + (int)(Config.WaitingTime.RawValue >> 16) + OVERTIME_SECONDS) * MatchSessionGame.UPDATE_RATE;
    }

    public GameContent Content { get; }

    public ArenaMap Map { get; }

    public int Players { get; }

    public int Seed { get; }

    /// <summary>Seconds of simulated time; null for the whole match.</summary>
    public int? Seconds { get; }

    public RuntimeConfig Config { get; }

    public byte[] ConfigBytes => RuntimeConfig.ToByteArray(Config);

    /// <summary>About how many ticks the match lasts; half of it is where a verification snapshot is taken.</summary>
    public int ExpectedTicks { get; }

    /// <summary>The tick at which the simulation stops at the latest.</summary>
    public int MaxTicks { get; }

    public IReadOnlyList<PlayerSlot> Slots => Enumerable.Range(0, Players).Select(i => new PlayerSlot(i)).ToArray();

    /// <summary>Whether the verified frame is where the simulation stops: the time is up, or the whole match has ended.</summary>
    public bool IsOver(Frame frame) =>
        frame.Number >= MaxTicks || (Seconds == null && !frame.IsSystemEnabled<GameplaySystem>());
}
