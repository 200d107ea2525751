/*
 * Component structs for the engine tests, each with a static Serialize that passes its fields by
 * reference, so the same method can write a frame or fill one. A field left out there would not
 * travel in a snapshot.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Heap;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Tests.Fixtures;

public struct Position
{
    public Fixed64 X;
    public Fixed64 Y;

    public static void Serialize(ref Position p, FrameSerializer s)
    {
        s.Serialize(ref p.X);
        s.Serialize(ref p.Y);
    }
}

public struct Health
{
    public int Value;
    public Bool32 IsDead;

    public static void Serialize(ref Health h, FrameSerializer s)
    {
        s.Stream.Serialize(ref h.Value);
        s.Serialize(ref h.IsDead);
    }
}

public struct Marker
{
    public byte Kind;

    public static void Serialize(ref Marker m, FrameSerializer s) => s.Stream.Serialize(ref m.Kind);
}

/// <summary>A singleton that owns a heap list, with a removal hook that frees it.</summary>
public struct Roster
{
    public EntityHandleList Members;

    /// <summary>
    /// The list's contents are serialized along with its handle.
    /// </summary>
    public static void Serialize(ref Roster r, FrameSerializer s) => s.SerializeList(ref r.Members);
}
