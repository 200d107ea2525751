/*
 * Replays confirmed inputs, commands and player data into an offline session by looking each
 * polled tick up in a dictionary built once at construction. A tick without a confirmation yields
 * an absent player, no command and no player data, so polls need no particular order.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Deterministic.Session.Transports.Simulated;

namespace Darvok.SimCli.Match;

/// <summary>Plays a relay's confirmed stream back through the offline transport, slot by slot and tick by tick.</summary>
public sealed class ConfirmedStreamDriver : IOfflineSlotDriver
{
    private readonly Dictionary<int, SimulatedConfirmation> _byTick;

    /// <summary>
    /// ToDictionary throws if two confirmations carry the same tick.
    /// </summary>
    public ConfirmedStreamDriver(IEnumerable<SimulatedConfirmation> confirmed) => _byTick = confirmed.ToDictionary(c => c.Tick);

    public int PollInput(PlayerSlot slot, int tick, Span<byte> input, out InputFlags flags)
    {
        if (!_byTick.TryGetValue(tick, out var confirmation))
        {
            flags = InputFlags.PlayerNotPresent;
            return 0;
        }
        var recorded = confirmation.Inputs[slot.Index];
        recorded.Input.CopyTo(input);
        flags = recorded.Flags;
        return recorded.Input.Length;
    }

    public byte[]? PollCommand(PlayerSlot slot, int tick) =>
        _byTick.TryGetValue(tick, out var c) && (c.Inputs[slot.Index].Flags & InputFlags.Command) != 0 ? c.Inputs[slot.Index].Command : null;

    /// <summary>
    /// Returns only the first message for the slot in that tick.
    /// </summary>
    public byte[]? PollPlayerData(PlayerSlot slot, int tick) =>
        _byTick.TryGetValue(tick, out var c) ? c.PlayerData.Where(p => p.Slot == slot).Select(p => p.Message).FirstOrDefault() : null;
}
