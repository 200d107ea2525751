using Darvok.Networking.Wire;

namespace Darvok.Chat.Protocol;

/// <summary>
/// Builds one frame at a time into a reused buffer: an operation byte, then fields as unsigned
/// variable-length integers, length-prefixed UTF-8 strings and length-prefixed byte runs.
/// </summary>
public sealed class ChatFrameWriter : WireWriter
{
    public ChatFrameWriter(int initialCapacity = 256)
        : base(initialCapacity)
    {
    }

    public ChatFrameWriter Begin(ChatOperation operation)
    {
        Reset();
        WriteByte((byte)operation);
        return this;
    }

    public void WriteCount(int count) => WriteVarUInt(checked((uint)count));

    /// <summary>Writes null as a zero flag, anything else as a one flag and the bytes.</summary>
    public void WriteOptionalBytes(byte[]? value)
    {
        WriteBool(value != null);
        if (value != null)
        {
            WriteBytes(value);
        }
    }
}
