namespace Darvok.Deterministic.Serialization;

/// <summary>
/// A write-only stream that keeps nothing but a running CRC-64 (<see cref="Crc64"/>) of what is
/// written, so a frame can be checksummed by the same code that serializes it.
/// </summary>
/// <remarks>
/// Each typed write folds in the value's own little-endian bytes, whatever width it would take in
/// a real stream: 8 for 64-bit values, 4 for 32-bit ones (including width-limited ints), 2 for
/// 16-bit ones, 1 for bytes and for booleans (0 or 1). <see cref="WriteBits"/> folds in the
/// (count + 7) / 8 low bytes of the value after masking it to count bits, and
/// <see cref="WriteBytes"/> every byte; strings and byte arrays arrive through those writes.
/// Nothing is stored, so the position stays 0 and no capacity limits what is written.
/// </remarks>
public sealed class FrameChecksumerBitStream : BitStream
{
    private ulong _checksum;

    public FrameChecksumerBitStream()
        : base(storesNothing: true)
    {
    }

    /// <summary>The CRC of everything written since the last reset, starting from its seed.</summary>
    public ulong Checksum => _checksum;

    /// <summary>Starts over with the checksum at 0.</summary>
    public override void Reset() => Reset(0);

    /// <summary>Starts over with the checksum at <paramref name="seed"/> (a frame seeds it with its tick number).</summary>
    public void Reset(ulong seed)
    {
        base.Reset();
        _checksum = seed;
    }

    public override void WriteBits(ulong value, int count)
    {
        CheckBitCount(count);
        if (count < 64)
            value &= (1UL << count) - 1;
        ulong crc = _checksum;
        for (int i = 0; i < count; i += 8, value >>= 8)
            crc = Crc64.UpdateByte(crc, (byte)value);
        _checksum = crc;
    }

    public override void WriteBool(bool v) => _checksum = Crc64.UpdateByte(_checksum, v ? (byte)1 : (byte)0);

    public override void WriteByte(byte v) => _checksum = Crc64.UpdateByte(_checksum, v);

    public override void WriteShort(short v) => _checksum = Crc64.UpdateUInt16(_checksum, (ushort)v);

    public override void WriteUShort(ushort v) => _checksum = Crc64.UpdateUInt16(_checksum, v);

    public override void WriteInt(int v) => _checksum = Crc64.UpdateUInt32(_checksum, (uint)v);

    public override void WriteUInt(uint v) => _checksum = Crc64.UpdateUInt32(_checksum, v);

    public override void WriteLong(long v) => _checksum = Crc64.UpdateUInt64(_checksum, (ulong)v);

    public override void WriteULong(ulong v) => _checksum = Crc64.UpdateUInt64(_checksum, v);

    /// <summary>Folds in all four bytes of <paramref name="v"/>, which must fit the width as in a real stream.</summary>
    public override void WriteInt(int v, int bits)
    {
        CheckSignedWidth(v, bits);
        _checksum = Crc64.UpdateUInt32(_checksum, (uint)v);
    }

    public override void WriteBytes(ReadOnlySpan<byte> bytes) => _checksum = Crc64.Compute(bytes, _checksum);
}
