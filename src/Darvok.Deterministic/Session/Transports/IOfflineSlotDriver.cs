using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Session.Transports;

/// <summary>
/// Drives the slots of an offline game that no local player owns: bots, or a recorded match
/// played back. Asked once per slot and tick, in tick order, as the ticks are confirmed.
/// </summary>
public interface IOfflineSlotDriver
{
    /// <summary>Fills the slot's input record for the tick and returns its length.</summary>
    int PollInput(PlayerSlot slot, int tick, Span<byte> input, out InputFlags flags);

    /// <summary>The slot's command in the tick as command-registry bytes, or null.</summary>
    byte[]? PollCommand(PlayerSlot slot, int tick);

    /// <summary>A player-data message (ending with an actor number) that arrives for the slot in the tick, or null.</summary>
    byte[]? PollPlayerData(PlayerSlot slot, int tick);
}
