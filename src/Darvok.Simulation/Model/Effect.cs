using Darvok.Deterministic.Math;

namespace Darvok.Simulation.Model;

/// <summary>The shared payload of every pickup effect.</summary>
public struct Effect
{
    public Fixed64 Amount;
}

/// <summary>The payload of a zone effect.</summary>
public struct EffectZone
{
    public Fixed64 Amount;
}
