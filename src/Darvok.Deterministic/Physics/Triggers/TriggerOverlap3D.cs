using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Physics;

/// <summary>A trigger collider and a solid collider of another entity that overlapped at the last physics step.</summary>
public struct TriggerOverlap3D
{
    public EntityHandle Trigger;
    public EntityHandle Other;

    public TriggerOverlap3D(EntityHandle trigger, EntityHandle other)
    {
        Trigger = trigger;
        Other = other;
    }

    /// <summary>The order overlaps are kept and signalled in: by trigger, then by other (entity index, then version).</summary>
    internal static int Compare(in TriggerOverlap3D a, in TriggerOverlap3D b)
    {
        ulong ta = EntityOrder.Key(a.Trigger), tb = EntityOrder.Key(b.Trigger);
        if (ta != tb)
        {
            return ta < tb ? -1 : 1;
        }
        ulong oa = EntityOrder.Key(a.Other), ob = EntityOrder.Key(b.Other);
        return oa == ob ? 0 : oa < ob ? -1 : 1;
    }

    public override readonly string ToString() => $"{Trigger} ~ {Other}";
}
