/*
 * Converts the ticks a relay has stored into a list of SimulatedConfirmation, one per tick in
 * ascending order. For each tick, Read has the decoder deliver the block to a Collector, then
 * takes the gathered inputs and player data out of it. The Collector holds a single tick at a
 * time, so each Deliver must be followed by its Take before the next one.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Deterministic.Session.Transports.Simulated;
using Darvok.Realtime.Lockstep;

namespace Darvok.NetworkBots.Match;

/// <summary>A relay's confirmed ticks, read back from their blocks (with each record's arrival lead) into the form the offline replay plays.</summary>
public static class ConfirmedHistory
{
    public static IReadOnlyList<SimulatedConfirmation> Read(ConfirmedTickStore store, int slots)
    {
        ArgumentNullException.ThrowIfNull(store);
        var decoder = new ConfirmedTickDecoder(slots);
        var collector = new Collector(slots);
        var confirmed = new List<SimulatedConfirmation>(store.Count);
        // Both ends are included; when LastTick is below FirstTick the result is an empty list.
        for (int tick = store.FirstTick; tick <= store.LastTick; tick++)
        {
            decoder.Deliver(tick, store.Block(tick), collector);
            confirmed.Add(collector.Take(tick, store, tick));
        }
        return confirmed;
    }

    /// <summary>Ticks at which <paramref name="slot"/> was confirmed as not present.</summary>
    public static IEnumerable<int> AbsentTicks(IReadOnlyList<SimulatedConfirmation> confirmed, int slot) =>
        confirmed.Where(c => (c.Inputs[slot].Flags & InputFlags.PlayerNotPresent) != 0).Select(c => c.Tick);

    private sealed class Collector(int slots) : ISessionTransportReceiver
    {
        private SimulatedSlotInput[] _inputs = new SimulatedSlotInput[slots];
        private List<(PlayerSlot Slot, byte[] Message)> _playerData = [];

        /// <summary>
        /// The spans cannot be kept in a field, so their bytes are copied. The command is null
        /// unless the Command flag is set, which keeps an empty command distinct from none.
        /// </summary>
        public void OnConfirmedInput(int tick, PlayerSlot slot, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command) =>
            _inputs[slot.Index] = new SimulatedSlotInput(input.ToArray(), flags, (flags & InputFlags.Command) != 0 ? command.ToArray() : null);

        /// <summary>
        /// Adds the arrival leads, then lets the one-argument Take build the confirmation and reset
        /// the buffers.
        /// </summary>
        public SimulatedConfirmation Take(int tick, ConfirmedTickStore store, int at)
        {
            for (int slot = 0; slot < _inputs.Length; slot++)
            {
                var input = _inputs[slot];
                // The input callback carries no lead, so the entry is rebuilt with the one the
                // store holds for this tick and slot.
                _inputs[slot] = new SimulatedSlotInput(input.Input, input.Flags, input.Command, LockstepWire.Lead(store.Lead(at, slot)));
            }
            return Take(tick);
        }

        /// <summary>
        /// A list, because one slot may send several messages in a tick; they stay in delivery
        /// order.
        /// </summary>
        public void OnPlayerData(int tick, PlayerSlot slot, ReadOnlySpan<byte> message) => _playerData.Add((slot, message.ToArray()));

        public void OnChecksumMismatch(int tick)
        {
        }

        public SimulatedConfirmation Take(int tick)
        {
            var confirmation = new SimulatedConfirmation(tick, _inputs, _playerData);
            // New buffers replace the ones just handed over. Clearing and reusing the old ones
            // could change confirmations already in the list.
            _inputs = new SimulatedSlotInput[slots];
            _playerData = [];
            return confirmation;
        }
    }
}
