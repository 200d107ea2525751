using System.Buffers.Binary;

namespace Darvok.Deterministic.Tests.Session.Game;

/// <summary>The test game's player record: a magic byte and a start position, then the actor number.</summary>
public sealed class TestPlayerData
{
    public const byte MAGIC = 0x7A;

    public int StartX { get; init; }

    /// <summary>The record's bytes as a client sends them (the runner appends the actor number).</summary>
    public static byte[] Encode(int startX)
    {
        var bytes = new byte[5];
        bytes[0] = MAGIC;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1), startX);
        return bytes;
    }

    /// <summary>A whole message with the actor number, as a relay delivers it.</summary>
    public static byte[] Message(int startX, int actorId)
    {
        var bytes = new byte[9];
        Encode(startX).CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(5), actorId);
        return bytes;
    }

    public static TestPlayerData Decode(byte[] message)
    {
        if (message.Length != 9 || message[0] != MAGIC)
        {
            throw new FormatException("Not a test player record.");
        }
        return new TestPlayerData { StartX = BinaryPrimitives.ReadInt32LittleEndian(message.AsSpan(1)) };
    }
}
