/*
 * Pairs a reference to the skill's data asset with the running cast timer, and serializes the
 * reference before the timer in both directions, so reordering them changes the stream.
 */
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>A robot's skill and its cast timer.</summary>
public struct SkillInventory
{
    public AssetRefSkillInventoryData SkillInventoryData;
    public Fixed64 CastRateTimer;

    public static void Serialize(ref SkillInventory value, FrameSerializer serializer)
    {
        serializer.Serialize(ref value.SkillInventoryData);
        serializer.Serialize(ref value.CastRateTimer);
    }
}
