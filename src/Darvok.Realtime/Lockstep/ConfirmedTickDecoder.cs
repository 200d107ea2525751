/*
 * Decodes one confirmed tick per block: a count of player-data messages, those messages, then one
 * record per slot in slot order. Deliver sends each block through Walk twice, first as a dry run
 * that only checks, then to call the receiver and update the remembered inputs. A record may say
 * that its input equals the slot's previous one, so blocks must be delivered in the order they
 * were encoded, without gaps, or a repeat resolves to the wrong bytes. IsWellFormed runs the
 * checking pass alone and changes no state.
 */
using System.Buffers.Binary;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Realtime.Protocol;

namespace Darvok.Realtime.Lockstep;

/// <summary>
/// Reads the blocks of <see cref="ConfirmedTickEncoder"/> back, tick after tick in order, and
/// hands them to a session receiver. A malformed block throws <see cref="ProtocolException"/>
/// before anything of it is delivered.
/// </summary>
public sealed class ConfirmedTickDecoder
{
    private readonly int _slots;
    private readonly byte[][] _previous;
    /// <summary>
    /// Length of each slot's last full input; -1 means none yet, which keeps it apart from 0, a
    /// valid empty input.
    /// </summary>
    private readonly int[] _previousLength;

    public ConfirmedTickDecoder(int slots)
    {
        _slots = slots;
        _previous = new byte[slots][];
        _previousLength = new int[slots];
        for (int slot = 0; slot < slots; slot++)
        {
            _previous[slot] = new byte[LockstepWire.MAX_INPUT_BYTES];
            _previousLength[slot] = -1;
        }
    }

    /// <summary>Checks a block without delivering it: true when it reads to its end.</summary>
    public bool IsWellFormed(ReadOnlySpan<byte> block) => Walk(block, -1, null, dryRun: true);

    /// <summary>Delivers the block of <paramref name="tick"/>: its player data, then every slot's record.</summary>
    public void Deliver(int tick, ReadOnlySpan<byte> block, ISessionTransportReceiver receiver)
    {
        // The dry run reaches the same verdict as the real pass because a slot has only one record
        // per block, so no repeat depends on an input from the same block.
        if (!Walk(block, tick, receiver, dryRun: true))
        {
            throw new ProtocolException($"The confirmation of tick {tick} is malformed.");
        }
        Walk(block, tick, receiver, dryRun: false);
    }

    private bool Walk(ReadOnlySpan<byte> block, int tick, ISessionTransportReceiver? receiver, bool dryRun)
    {
        int at = 0;
        if (block.Length < 1)
        {
            return false;
        }
        int playerData = block[at++];
        for (int i = 0; i < playerData; i++)
        {
            // Three bytes of header: slot, then a 16-bit length. With one 5-byte message, at goes
            // from 1 to 4 and then to 9, where the slot records start.
            if (at + 3 > block.Length)
            {
                return false;
            }
            int slot = block[at];
            int length = BinaryPrimitives.ReadUInt16LittleEndian(block[(at + 1)..]);
            at += 3;
            if (slot >= _slots || at + length > block.Length)
            {
                return false;
            }
            if (!dryRun)
            {
                receiver!.OnPlayerData(tick, new PlayerSlot(slot), block.Slice(at, length));
            }
            at += length;
        }
        for (int slot = 0; slot < _slots; slot++)
        {
            if (at >= block.Length)
            {
                return false;
            }
            byte header = block[at++];
            var flags = (InputFlags)(header & LockstepWire.FLAG_MASK);
            ReadOnlySpan<byte> input;
            if ((header & LockstepWire.SAME_AS_PREVIOUS) != 0)
            {
                // Checked only in order: a block read ahead may refer to a tick not delivered yet.
                if (_previousLength[slot] < 0 && tick >= 0)
                {
                    return false;
                }
                input = _previousLength[slot] < 0 ? default : _previous[slot].AsSpan(0, _previousLength[slot]);
            }
            else
            {
                if (at >= block.Length)
                {
                    return false;
                }
                int length = block[at++];
                if (length > LockstepWire.MAX_INPUT_BYTES || at + length > block.Length)
                {
                    return false;
                }
                input = block.Slice(at, length);
                at += length;
                if (!dryRun)
                {
                    // Kept for later repeats; the dry run must not get here, or a rejected block
                    // would corrupt them.
                    input.CopyTo(_previous[slot]);
                    _previousLength[slot] = length;
                    input = _previous[slot].AsSpan(0, length);
                }
            }
            // Commands are not remembered: a repeated input still carries its own flags and
            // command.
            ReadOnlySpan<byte> command = default;
            if ((flags & InputFlags.Command) != 0)
            {
                if (at >= block.Length)
                {
                    return false;
                }
                int length = block[at++];
                if (at + length > block.Length)
                {
                    return false;
                }
                command = block.Slice(at, length);
                at += length;
            }
            if (!dryRun)
            {
                receiver!.OnConfirmedInput(tick, new PlayerSlot(slot), input, flags, command);
            }
        }
        // Leftover bytes make the block malformed. With two slots, no player data and two repeats
        // without commands, exactly 3 bytes are valid.
        return at == block.Length;
    }
}
