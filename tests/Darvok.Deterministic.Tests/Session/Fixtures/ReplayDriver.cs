/*
 * Indexes a relay's confirmed ticks by tick number and answers polls for input, flags, commands
 * and player data from that index. It is filled once in the constructor and only read afterwards,
 * so a poll for a tick outside the stream throws KeyNotFoundException.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Deterministic.Session.Transports.Simulated;

namespace Darvok.Deterministic.Tests.Session.Fixtures;

/// <summary>Plays a relay's confirmed stream back through the offline transport.</summary>
public sealed class ReplayDriver : IOfflineSlotDriver
{
    private readonly Dictionary<int, SimulatedConfirmation> _byTick;

    /// <summary>
    /// The stream is enumerated here and must not repeat a tick, or ToDictionary throws.
    /// </summary>
    public ReplayDriver(IEnumerable<SimulatedConfirmation> confirmed) => _byTick = confirmed.ToDictionary(c => c.Tick);

    public int PollInput(PlayerSlot slot, int tick, Span<byte> input, out InputFlags flags)
    {
        var recorded = _byTick[tick].Inputs[slot.Index];
        recorded.Input.CopyTo(input);
        flags = recorded.Flags;
        return recorded.Input.Length;
    }

    public byte[]? PollCommand(PlayerSlot slot, int tick)
    {
        var recorded = _byTick[tick].Inputs[slot.Index];
        return (recorded.Flags & InputFlags.Command) != 0 ? recorded.Command : null;
    }

    public byte[]? PollPlayerData(PlayerSlot slot, int tick) =>
        _byTick[tick].PlayerData.Where(p => p.Slot == slot).Select(p => p.Message).FirstOrDefault();
}
