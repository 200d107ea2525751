/*
 * Stores confirmed inputs and player data by tick, in two separate dictionaries, so a match can be
 * re-simulated from them. Entries come either one by one through the record methods or in bulk
 * from a relay's confirmations, and the readers answer unrecorded ticks with defaults instead of
 * throwing.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports.Simulated;

namespace Darvok.SimCli.Match;

/// <summary>What was confirmed for every tick of a match: each slot's input record with its flags, and the player data that arrived.</summary>
public sealed class MatchRecording
{
    private readonly Dictionary<int, (byte[] Input, InputFlags Flags)[]> _inputs = new();
    private readonly Dictionary<int, List<(PlayerSlot Slot, byte[] Message)>> _playerData = new();

    public MatchRecording(int playerCount) => PlayerCount = playerCount;

    public int PlayerCount { get; }

    /// <summary>A recording of what a simulated relay confirmed.</summary>
    public static MatchRecording FromConfirmed(int playerCount, IEnumerable<SimulatedConfirmation> confirmed)
    {
        var recording = new MatchRecording(playerCount);
        foreach (var tick in confirmed)
        {
            for (int slot = 0; slot < tick.Inputs.Count && slot < playerCount; slot++)
            {
                // Command bytes are not stored here, so the Command flag is cleared; otherwise the
                // flags would announce a command that the recording cannot supply.
                recording.RecordInput(tick.Tick, slot, tick.Inputs[slot].Input, tick.Inputs[slot].Flags & ~InputFlags.Command);
            }
            foreach (var (slot, message) in tick.PlayerData)
            {
                recording.RecordPlayerData(tick.Tick, slot, message);
            }
        }
        return recording;
    }

    public void RecordInput(int tick, PlayerSlot slot, ReadOnlySpan<byte> input, InputFlags flags)
    {
        if (!_inputs.TryGetValue(tick, out var slots))
        {
            // One entry per player, so slot.Index must be below PlayerCount; entries not yet
            // written keep a null Input.
            _inputs[tick] = slots = new (byte[], InputFlags)[PlayerCount];
        }
        // The span is copied so the entry does not depend on the caller's buffer; recording the
        // same slot and tick again replaces it.
        slots[slot.Index] = (input.ToArray(), flags);
    }

    public void RecordPlayerData(int tick, PlayerSlot slot, byte[] message)
    {
        if (!_playerData.TryGetValue(tick, out var list))
        {
            _playerData[tick] = list = new List<(PlayerSlot, byte[])>();
        }
        list.Add((slot, message));
    }

    /// <summary>The slot's record in the tick; empty and not present when none was recorded.</summary>
    public ReadOnlySpan<byte> Input(int tick, PlayerSlot slot, out InputFlags flags)
    {
        // A null Input marks a slot never recorded, while a recorded zero-length input is non-null
        // and keeps its own flags.
        if (_inputs.TryGetValue(tick, out var slots) && slots[slot.Index].Input is { } bytes)
        {
            flags = slots[slot.Index].Flags;
            return bytes;
        }
        flags = InputFlags.PlayerNotPresent;
        return ReadOnlySpan<byte>.Empty;
    }

    public IReadOnlyList<(PlayerSlot Slot, byte[] Message)> PlayerData(int tick) =>
        _playerData.TryGetValue(tick, out var list) ? list : Array.Empty<(PlayerSlot, byte[])>();
}
