using Darvok.Deterministic.Systems;

namespace Darvok.Simulation.Combat;

/// <summary>The bush zones (schedule index 9, signals only); holds its place in the schedule until combat arrives.</summary>
public sealed class ZoneEffectSystem : SystemBase
{
}
