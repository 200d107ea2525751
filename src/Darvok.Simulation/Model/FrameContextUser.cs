using Darvok.Deterministic.Core;

namespace Darvok.Simulation.Model;

/// <summary>
/// What this peer keeps about the running match outside the rolled-back state: written only
/// with values that a re-simulation writes again identically, and never serialized.
/// </summary>
public sealed class FrameContextUser
{
    /// <summary>The data each robot was spawned from; read by the results screen.</summary>
    public Dictionary<EntityHandle, RuntimePlayer> Players { get; } = new();

    /// <summary>The shuffled order of start-position indices.</summary>
    public byte[] StartPositions { get; set; } = Array.Empty<byte>();

    /// <summary>An empty placeholder.</summary>
    public object EntityContext { get; } = new();
}
