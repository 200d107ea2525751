using Darvok.Deterministic.Math;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Simulation.Content;

/// <summary>The rules of a match: its length and the robots' health tuning.</summary>
public static class MatchRulesContent
{
    /// <summary>Seconds of play in a match.</summary>
    public const int GAME_DURATION_SECONDS = 180;

    /// <summary>Seconds a match waits for missing players before the countdown starts anyway.</summary>
    public const int WAITING_TIME_SECONDS = 10;

    /// <summary>Seconds of the start countdown.</summary>
    public const int START_TIME_SECONDS = 3;

    public static GamePlayData CreateGamePlay() => new()
    {
        Guid = ContentIds.GamePlay,
        Path = "Rules/GamePlayData",
        GameDuration = Fixed64.FromInt(GAME_DURATION_SECONDS),
    };

    public static StatusData CreateStatus() => new()
    {
        Guid = ContentIds.Status,
        Path = "Rules/StatusData",
        MaxHealth = Fixed64.FromInt(100),
        RespawnTime = Fixed64.FromInt(3),
        TimeUntilRegen = Fixed64.FromInt(4),
        RegenRate = Fixed64.FromInt(8),
        InvincibleTime = Fixed64.FromInt(2),
        InviTimerByPill = Fixed64.FromInt(6),
    };

    public static MovementData CreateMovement() => new()
    {
        Guid = ContentIds.Movement,
        Path = "Rules/MovementData",
    };
}
