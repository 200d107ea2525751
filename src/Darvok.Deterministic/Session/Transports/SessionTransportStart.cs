using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Session.Transports;

/// <summary>What a transport learns of the session when it starts.</summary>
public sealed class SessionTransportStart
{
    public required int PlayerCount { get; init; }

    public required IReadOnlyList<PlayerSlot> LocalPlayers { get; init; }

    /// <summary>The tick of the first frame; input starts with the tick after it.</summary>
    public required int InitialTick { get; init; }

    public required int UpdateRate { get; init; }

    public required int InputDelayTicks { get; init; }
}
