using System.Runtime.CompilerServices;

namespace Darvok.Simulation.Model;

/// <summary>
/// The match's own globals. The engine keeps the map, delta time, generator and enabled systems
/// in its state; <see cref="Frame.SerializeGlobals"/> writes both in the match's order.
/// </summary>
public struct FrameGlobals
{
    /// <summary>One bit per player slot: connected in the latest tick.</summary>
    public uint PlayerLastConnectionState;

    /// <summary>The navigation-region mask; no system uses navigation.</summary>
    public ulong NavMeshRegions;

    /// <summary>The input of every player slot for the current tick.</summary>
    public InputSlots input;
}

/// <summary>Thirty input records, inline in the globals.</summary>
[InlineArray(Input.MAX_COUNT)]
public struct InputSlots
{
    private Input _element;
}
