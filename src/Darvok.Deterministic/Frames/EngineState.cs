using Darvok.Deterministic.Core;
using Darvok.Deterministic.Heap;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Random;
using Darvok.Deterministic.Systems;

namespace Darvok.Deterministic.Frames;

/// <summary>The engine's part of a frame's plain state; copied as one value.</summary>
public struct EngineState
{
    /// <summary>The tick number.</summary>
    public int Number;

    /// <summary>The map asset the match is played on (static geometry, start positions).</summary>
    public AssetGuid Map;

    /// <summary>Seconds per tick.</summary>
    public Fixed64 DeltaTime;

    /// <summary>The deterministic random generator.</summary>
    public RngSession Rng;

    /// <summary>Bit i is set while the system with runtime index i is enabled.</summary>
    public SystemSet Systems;

    /// <summary>The trigger overlaps of the last physics step (heap list), so trigger signals roll back.</summary>
    public HeapList<TriggerOverlap3D> TriggerOverlaps3D;
}
