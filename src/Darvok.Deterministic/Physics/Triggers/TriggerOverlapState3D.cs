using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Heap;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Physics;

/// <summary>
/// The trigger overlaps a frame carries from one physics step to the next: a sorted list in the
/// frame heap named by the engine state, so it copies, rolls back and snapshots with the frame.
/// </summary>
public static class TriggerOverlapState3D
{
    /// <summary>The overlaps of the last step, in <see cref="TriggerOverlap3D"/> order.</summary>
    public static int CopyTo(FrameBase frame, Span<TriggerOverlap3D> destination)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var list = frame.Engine.TriggerOverlaps3D;
        if (list.IsNull)
        {
            return 0;
        }
        var view = frame.ResolveList(list);
        int count = System.Math.Min(view.Count, destination.Length);
        for (int i = 0; i < count; i++)
        {
            destination[i] = view[i];
        }
        return count;
    }

    /// <summary>How many overlaps the last step recorded.</summary>
    public static int Count(FrameBase frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var list = frame.Engine.TriggerOverlaps3D;
        return list.IsNull ? 0 : frame.ResolveList(list).Count;
    }

    /// <summary>Replaces the recorded overlaps (already sorted).</summary>
    internal static void Store(FrameBase frame, ReadOnlySpan<TriggerOverlap3D> overlaps)
    {
        ref var list = ref frame.Engine.TriggerOverlaps3D;
        if (list.IsNull)
        {
            if (overlaps.Length == 0)
            {
                return;
            }
            list = frame.AllocateList<TriggerOverlap3D>(System.Math.Max(8, overlaps.Length));
        }
        var view = frame.ResolveList(list);
        if (view.Count > 0)
        {
            view.Clear();
        }
        foreach (var overlap in overlaps)
        {
            // Add may move the heap's memory: resolve again each time.
            frame.ResolveList(list).Add(overlap);
        }
    }

    /// <summary>
    /// Writes or reads the overlaps as a count and entity pairs. An absent list and an empty one
    /// write the same, so the checksum does not depend on whether overlaps ever existed.
    /// </summary>
    public static void Serialize(FrameSerializer serializer, ref HeapList<TriggerOverlap3D> list)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        var stream = serializer.Stream;
        if (serializer.Writing)
        {
            if (list.IsNull)
            {
                serializer.WriteInt(0);
                return;
            }
            var frame = serializer.Frame ?? throw new InvalidOperationException("Trigger overlaps are serialized only while a frame is attached.");
            var view = frame.ResolveList(list);
            int count = view.Count;
            serializer.WriteInt(count);
            for (int i = 0; i < count; i++)
            {
                var overlap = view[i];
                stream.WriteULong(overlap.Trigger.Raw);
                stream.WriteULong(overlap.Other.Raw);
            }
            return;
        }
        int length = stream.ReadInt();
        if (length < 0 || length > serializer.MaxListLength)
        {
            throw new BitStreamException($"A list of {length} trigger overlaps is not valid (at most {serializer.MaxListLength}).");
        }
        list = default;
        if (length == 0)
        {
            return;
        }
        var target = serializer.Frame ?? throw new InvalidOperationException("Trigger overlaps are read only into an attached frame.");
        list = target.AllocateList<TriggerOverlap3D>(length);
        for (int i = 0; i < length; i++)
        {
            var trigger = EntityHandle.FromRaw(stream.ReadULong());
            var other = EntityHandle.FromRaw(stream.ReadULong());
            target.ResolveList(list).Add(new TriggerOverlap3D(trigger, other));
        }
    }
}
