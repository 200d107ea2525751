using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Math;

namespace Darvok.Simulation.Model.Assets;

/// <summary>The rules of a match.</summary>
public sealed class GamePlayData : AssetObject
{
    /// <summary>Seconds of play.</summary>
    public Fixed64 GameDuration { get; init; }
}
