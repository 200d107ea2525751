/*
 * Stores a cast skill's data reference, its source entity and its activation time as frame state,
 * written and read in declaration order by one Serialize that must keep both directions aligned.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>A cast skill waiting to activate.</summary>
public struct SkillFields
{
    public AssetRefSkillData SkillData;
    public EntityHandle Source;
    public Fixed64 TimeToActivate;

    public static void Serialize(ref SkillFields value, FrameSerializer serializer)
    {
        serializer.Serialize(ref value.SkillData);
        serializer.Serialize(ref value.Source);
        serializer.Serialize(ref value.TimeToActivate);
    }
}
