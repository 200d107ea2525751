using System.Buffers.Binary;
using Darvok.Deterministic.Session;

namespace Darvok.Realtime.Lockstep;

/// <summary>
/// Writes confirmed ticks as blocks (see <see cref="LockstepWire"/>), remembering each slot's
/// last record so that a repeated one costs one byte. Ticks must be written in order.
/// Allocates only when a block outgrows its buffer.
/// </summary>
public sealed class ConfirmedTickEncoder
{
    private readonly byte[][] _previous;
    private readonly int[] _previousLength;
    private byte[] _buffer = new byte[512];
    private int _length;
    private int _playerDataCountAt;

    private readonly bool _writeRepeats;

    /// <param name="writeRepeats">False writes every record in full, so each block reads on its own.</param>
    public ConfirmedTickEncoder(int slots, bool writeRepeats = true)
    {
        _writeRepeats = writeRepeats;
        _previous = new byte[slots][];
        _previousLength = new int[slots];
        for (int slot = 0; slot < slots; slot++)
        {
            _previous[slot] = new byte[LockstepWire.MAX_INPUT_BYTES];
            _previousLength[slot] = -1;
        }
    }

    /// <summary>The block written since the last <see cref="Begin"/>.</summary>
    public ReadOnlySpan<byte> Block => _buffer.AsSpan(0, _length);

    public void Begin()
    {
        _length = 0;
        _playerDataCountAt = 0;
        Reserve(1);
        _buffer[_length++] = 0;
    }

    /// <summary>Player data comes before every record of its tick.</summary>
    public void AddPlayerData(int slot, ReadOnlySpan<byte> message)
    {
        Reserve(3 + message.Length);
        _buffer[_playerDataCountAt]++;
        _buffer[_length++] = (byte)slot;
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_length), (ushort)message.Length);
        _length += 2;
        message.CopyTo(_buffer.AsSpan(_length));
        _length += message.Length;
    }

    /// <summary>One slot's record; slots come in order.</summary>
    public void AddRecord(int slot, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command)
    {
        Reserve(3 + input.Length + command.Length);
        byte header = (byte)((byte)flags & LockstepWire.FLAG_MASK);
        var previous = _previous[slot];
        if (_writeRepeats && _previousLength[slot] == input.Length && input.SequenceEqual(previous.AsSpan(0, input.Length)))
        {
            _buffer[_length++] = (byte)(header | LockstepWire.SAME_AS_PREVIOUS);
        }
        else
        {
            _buffer[_length++] = header;
            _buffer[_length++] = (byte)input.Length;
            input.CopyTo(_buffer.AsSpan(_length));
            _length += input.Length;
            input.CopyTo(previous);
            _previousLength[slot] = input.Length;
        }
        if ((flags & InputFlags.Command) != 0)
        {
            _buffer[_length++] = (byte)command.Length;
            command.CopyTo(_buffer.AsSpan(_length));
            _length += command.Length;
        }
    }

    private void Reserve(int more)
    {
        if (_length + more > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
        }
    }
}
