using System.Buffers.Binary;
using Darvok.Deterministic.Session;

namespace Darvok.Realtime.Lockstep;

/// <summary>
/// Sizes and the byte layout shared by the relay and its clients. Integers are little-endian.
/// A confirmed tick travels as a block: the player data of the tick, then every slot's record in
/// slot order, a record equal to the slot's record of the tick before written as one byte.
/// </summary>
public static class LockstepWire
{
    /// <summary>The room plug-in name of the relay, in a room's plug-in list.</summary>
    public const string PLUGIN_NAME = "LockstepRelay";

    /// <summary>The largest input record that travels; larger ones are confirmed empty.</summary>
    public const int MAX_INPUT_BYTES = 2 * SessionStartParameters.DEFAULT_MAX_INPUT_BYTES;

    /// <summary>The largest command that travels; larger ones are dropped.</summary>
    public const int MAX_COMMAND_BYTES = 64;

    /// <summary>The largest player-data message the relay forwards.</summary>
    public const int MAX_PLAYER_DATA_BYTES = 4096;

    /// <summary>Datagrams on the sequenced channel stay below this, under any path's packet size.</summary>
    public const int MAX_DATAGRAM_BYTES = 1000;

    /// <summary>Ticks in one message of a history resend on the reliable channel.</summary>
    public const int RESEND_CHUNK_TICKS = 128;

    /// <summary>Lead byte of a confirmed tick whose own record was repeated or absent; any other is a signed count of ticks.</summary>
    public const byte NO_LEAD = 0x7F;

    /// <summary>In a slot's record header: the record equals the slot's record of the previous tick.</summary>
    public const byte SAME_AS_PREVIOUS = 0x80;

    /// <summary>The flags a record header may carry.</summary>
    public const byte FLAG_MASK = (byte)(InputFlags.Repeatable | InputFlags.PlayerNotPresent | InputFlags.Command);

    /// <summary>Slot byte of a refused seat.</summary>
    public const byte NO_SLOT = 255;

    public const int JOIN_SIZE = 1 + 2 + 1;
    public const int INPUT_HEADER_SIZE = 1 + 4 + 1 + 4 + 1;
    public const int CHECKSUM_SIZE = 1 + 4 + 8;
    public const int RESEND_SIZE = 1 + 4 + 4;
    public const int SEAT_SIZE = 1 + 1 + 1 + 2 + 4 + 4;
    public const int CONFIRMATIONS_HEADER_SIZE = 1 + 4 + 4 + 4 + 2;
    public const int MISMATCH_SIZE = 1 + 4 + 1 + 4 + 4;

    public static void WriteInt(Span<byte> span, int offset, int value) => BinaryPrimitives.WriteInt32LittleEndian(span[offset..], value);

    public static int ReadInt(ReadOnlySpan<byte> span, int offset) => BinaryPrimitives.ReadInt32LittleEndian(span[offset..]);

    /// <summary>
    /// The arrival lead as its byte: how many ticks before the relay's clock reached the tick the
    /// record arrived, signed (a record the tolerance still took arrived after), or <see cref="NO_LEAD"/>.
    /// </summary>
    public static byte LeadByte(int? lead) => lead is { } value ? (byte)(sbyte)Math.Clamp(value, sbyte.MinValue, NO_LEAD - 1) : NO_LEAD;

    /// <summary>The lead a byte of <see cref="LeadByte"/> stands for; null for <see cref="NO_LEAD"/>.</summary>
    public static int? Lead(byte lead) => lead == NO_LEAD ? null : (sbyte)lead;
}
