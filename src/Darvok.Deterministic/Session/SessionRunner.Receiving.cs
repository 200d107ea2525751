/*
 * Takes in what the transport delivers while Step polls it, and files it by tick and slot in the
 * input buffer. Confirmed input and player data first pass Accepts, which admits only known slots
 * and ticks the buffer can still use. AdvanceVerified then simulates the ticks whose input is
 * complete. When an arrival contradicts what a prediction already used, _mispredicted is set, and
 * AdvancePredicted later rolls back once, however many arrivals failed.
 */
using System.Buffers.Binary;
using Darvok.Deterministic.Commands;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Players;
using Darvok.Deterministic.Session.Transports;

namespace Darvok.Deterministic.Session;

public sealed partial class SessionRunner
{
    /// <summary>
    /// The record ApplyPredictedInput repeats for a slot that has neither confirmed nor local input
    /// for a tick.
    /// </summary>
    private struct LastKnownInput
    {
        public int Tick;
        public int Length;
        public InputFlags Flags;
    }

    private readonly TickInputBuffer _inputs;
    private readonly LastKnownInput[] _lastKnown;
    /// <summary>
    /// One block of MaxBytes per slot, at slot index times MaxBytes: with 16-byte records, slot 2
    /// starts at byte 32.
    /// </summary>
    private readonly byte[] _lastKnownBytes;
    private readonly Receiver _receiver;
    /// <summary>
    /// Cleared by Resimulate, or by AdvanceVerified when the verified frame catches up with the
    /// predicted one.
    /// </summary>
    private bool _mispredicted;

    /// <summary>Keeps the transport's view of the runner to these three calls.</summary>
    private sealed class Receiver : ISessionTransportReceiver
    {
        private readonly SessionRunner _runner;

        public Receiver(SessionRunner runner) => _runner = runner;

        public void OnConfirmedInput(int tick, PlayerSlot slot, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command) =>
            _runner.TakeConfirmedInput(tick, slot, input, flags, command);

        public void OnPlayerData(int tick, PlayerSlot slot, ReadOnlySpan<byte> message) => _runner.TakePlayerData(tick, slot, message);

        /// <summary>
        /// Runs the host's callback within Update, so a callback that calls Update again gets an
        /// InvalidOperationException.
        /// </summary>
        public void OnChecksumMismatch(int tick) => _runner._parameters.ChecksumMismatch?.Invoke(_runner, tick);

        public void OnRelayClock(int relayTick) => _runner.TakeRelayClock(relayTick);

        public void OnInputArrival(int tick, PlayerSlot slot, int? leadTicks) => _runner.TakeInputArrival(tick, slot, leadTicks);
    }

    // Everything below comes from outside. A bad item is logged once, here where it arrives,
    // and dropped; nothing of it reaches a frame, so peers that received the same confirmed
    // input still compute the same frames.
    private void TakeConfirmedInput(int tick, PlayerSlot slot, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command)
    {
        if (!Accepts(tick, slot, "input"))
        {
            return;
        }
        ref var entry = ref _inputs.Entry(tick, slot.Index);
        // The first confirmation wins. Duplicates inside a range that was requested again are
        // expected and stay unlogged.
        if (entry.IsConfirmed)
        {
            if (!IsResent(tick))
            {
                _log.Warning("a second confirmation", $"Dropped a second confirmation of slot {slot.Index}'s input for tick {tick}.");
            }
            return;
        }
        if (input.Length > _inputs.MaxBytes)
        {
            // Dropping it would leave the tick unconfirmed for ever; every peer gets the same
            // bytes, so every peer takes the same empty record instead.
            _log.Warning("an oversized input", $"Slot {slot.Index}'s input for tick {tick} has {input.Length} bytes (at most {_inputs.MaxBytes}); taken as empty.");
            // Only the bytes are emptied; the flags and any command that came with the record are
            // still taken.
            input = default;
        }
        entry.IsConfirmed = true;
        entry.ConfirmedLength = input.Length;
        entry.ConfirmedFlags = flags;
        input.CopyTo(_inputs.ConfirmedBytes(tick, slot.Index));
        if ((flags & InputFlags.Command) != 0)
        {
            (entry.ConfirmedCommandBytes, entry.ConfirmedCommand) = DecodeCommand(tick, slot, command);
        }
        // The IsConfirmed test above lets this run once per slot and tick, so a duplicate cannot
        // count towards completing a tick.
        _inputs.CountConfirmed(tick);

        ref var last = ref _lastKnown[slot.Index];
        // Confirmations may arrive out of order: tick 10 coming after tick 12 is stored for its
        // own tick but does not replace the newer record here.
        if (tick > last.Tick)
        {
            last.Tick = tick;
            last.Length = input.Length;
            // A command belongs to one tick, so the flag is removed before later predictions
            // repeat the record.
            last.Flags = flags & ~InputFlags.Command;
            input.CopyTo(_lastKnownBytes.AsSpan(slot.Index * _inputs.MaxBytes, _inputs.MaxBytes));
        }

        // Must follow the storing of the confirmed fields and command, since PredictionHeld
        // compares them with what the prediction used.
        if (entry.WasPredicted && !PredictionHeld(tick, slot.Index, ref entry))
        {
            _mispredicted = true;
        }
    }

    private void TakePlayerData(int tick, PlayerSlot slot, ReadOnlySpan<byte> message)
    {
        if (!Accepts(tick, slot, "player data"))
        {
            return;
        }
        // Exactly 4 bytes is accepted: an actor number with no game data before it.
        if (message.Length < sizeof(int))
        {
            _log.Warning("short player data", $"Dropped slot {slot.Index}'s player data for tick {tick}: {message.Length} bytes cannot hold the sender's actor number.");
            return;
        }
        ref var entry = ref _inputs.Entry(tick, slot.Index);
        if (entry.PlayerData != null)
        {
            if (!IsResent(tick))
            {
                _log.Warning("a second player-data message", $"Dropped a second player-data message of slot {slot.Index} for tick {tick}.");
            }
            return;
        }
        // The entry outlives this call and a span cannot be stored, hence the copy. It still
        // includes the 4 actor bytes, so DecodePlayerData receives them too.
        var bytes = message.ToArray();
        int actorId = BinaryPrimitives.ReadInt32LittleEndian(message[^sizeof(int)..]);
        object? decoded;
        try
        {
            decoded = _game.DecodePlayerData(bytes);
        }
        catch (Exception exception)
        {
            _log.Warning("player data that does not decode", $"Dropped slot {slot.Index}'s player data for tick {tick}: it does not decode ({exception.Message}).");
            return;
        }
        if (decoded == null)
        {
            _log.Warning("player data that does not decode", $"Dropped slot {slot.Index}'s player data for tick {tick}: it does not decode.");
            return;
        }
        // Set only after decoding succeeds, so a message that failed leaves the place free for
        // another one for the same tick.
        entry.PlayerData = new PlayerDataRecord(actorId, bytes, decoded);
        if (entry.WasPredicted)
        {
            // The prediction of this tick ran without the data.
            _mispredicted = true;
        }
    }

    private bool Accepts(int tick, PlayerSlot slot, string what)
    {
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison covers both ends.
        if ((uint)slot.Index >= (uint)_playerCount)
        {
            _log.Warning("an unknown slot", $"Dropped {what} for unknown slot {slot.Index} at tick {tick} (the match has {_playerCount} slots).");
            return false;
        }
        // Verified frames are not simulated again, so anything for them comes too late to count.
        if (tick <= _verified.Number)
        {
            if (!IsResent(tick))
            {
                _log.Warning("a verified tick", $"Dropped {what} of slot {slot.Index} for tick {tick}: tick {_verified.Number} is verified already.");
            }
            return false;
        }
        // With 128 rows and tick 100 verified, tick 227 is still accepted and 228 is not.
        if (tick - _verified.Number > _inputs.Rows - 1)
        {
            _log.Warning("a tick past the input buffer", $"Dropped {what} of slot {slot.Index} for tick {tick}: more than {_inputs.Rows - 1} ticks past the verified tick {_verified.Number}; it is asked for again once there is room.");
            // RecoverConfirmations reads this range and requests the ticks again as the verified
            // tick advances.
            NoteDropped(tick);
            return false;
        }
        return true;
    }

    /// <summary>
    /// A failed decode keeps the bytes but yields a null command: the input still counts as
    /// confirmed, the frame gets no command, and the recorder and PredictionHeld still see what was
    /// sent.
    /// </summary>
    private (byte[]? Bytes, DeterministicCommand? Command) DecodeCommand(int tick, PlayerSlot slot, ReadOnlySpan<byte> command)
    {
        var bytes = command.ToArray();
        try
        {
            return (bytes, Context.Commands.FromBytes(bytes));
        }
        catch (Exception exception)
        {
            _log.Warning("a command that does not decode", $"Dropped slot {slot.Index}'s command for tick {tick}: {exception.Message}");
            return (bytes, null);
        }
    }

    /// <summary>Whether the confirmed input equals what the prediction of the tick applied.</summary>
    private bool PredictionHeld(int tick, int slot, ref SlotTickInput entry) =>
        entry.UsedLength == entry.ConfirmedLength
        && entry.UsedFlags == entry.ConfirmedFlags
        && _inputs.UsedBytes(tick, slot)[..entry.UsedLength].SequenceEqual(_inputs.ConfirmedBytes(tick, slot)[..entry.ConfirmedLength])
        && SameBytes(entry.UsedCommandBytes, entry.ConfirmedCommandBytes);

    /// <summary>
    /// Two nulls match, but null and an empty array do not: no command differs from a command of
    /// zero bytes.
    /// </summary>
    private static bool SameBytes(byte[]? a, byte[]? b) =>
        ReferenceEquals(a, b) || (a != null && b != null && a.AsSpan().SequenceEqual(b));
}
