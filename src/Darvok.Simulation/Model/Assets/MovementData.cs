using Darvok.Deterministic.Assets;

namespace Darvok.Simulation.Model.Assets;

/// <summary>Declared for robots' movement tuning; it has no fields and nothing reads it.</summary>
public sealed class MovementData : AssetObject
{
}
