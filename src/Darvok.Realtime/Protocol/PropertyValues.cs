namespace Darvok.Realtime.Protocol;

/// <summary>
/// The property value types the service carries: null, bool, byte, int, long, string, string array
/// and byte array. Anything else is refused when it is set, not when it is sent.
/// </summary>
public static class PropertyValues
{
    private enum Tag : byte { Null = 0, False = 1, True = 2, Byte = 3, Int = 4, Long = 5, String = 6, Strings = 7, Bytes = 8 }

    public static bool IsSupported(object? value) => value is null or bool or byte or int or long or string or string[] or byte[];

    /// <summary>Throws <see cref="ArgumentException"/> for a value of another type.</summary>
    public static void Write(ProtocolWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteByte((byte)Tag.Null); break;
            case bool b: writer.WriteByte((byte)(b ? Tag.True : Tag.False)); break;
            case byte b: writer.WriteByte((byte)Tag.Byte); writer.WriteByte(b); break;
            case int i: writer.WriteByte((byte)Tag.Int); writer.WriteVarInt(i); break;
            case long l: writer.WriteByte((byte)Tag.Long); writer.WriteVarLong(l); break;
            case string s: writer.WriteByte((byte)Tag.String); writer.WriteString(s); break;
            case string[] a: writer.WriteByte((byte)Tag.Strings); writer.WriteStrings(a); break;
            case byte[] a: writer.WriteByte((byte)Tag.Bytes); writer.WriteBytes(a); break;
            default: throw new ArgumentException($"A property value of type {value.GetType().Name} is not supported.", nameof(value));
        }
    }

    public static object? Read(ref ProtocolReader reader) => (Tag)reader.ReadByte() switch
    {
        Tag.Null => null,
        Tag.False => false,
        Tag.True => true,
        Tag.Byte => reader.ReadByte(),
        Tag.Int => reader.ReadVarInt(),
        Tag.Long => reader.ReadVarLong(),
        Tag.String => reader.ReadString(),
        Tag.Strings => reader.ReadStrings(),
        Tag.Bytes => reader.ReadBytes(),
        _ => throw new ProtocolException("Unknown property value type."),
    };

    /// <summary>Value equality as the conditional update compares: same type and content (arrays element by element).</summary>
    public static bool AreEqual(object? a, object? b) => (a, b) switch
    {
        (int x, int y) => x == y,
        (null, null) => true,
        (null, _) or (_, null) => false,
        (string[] x, string[] y) => x.AsSpan().SequenceEqual(y),
        (byte[] x, byte[] y) => x.AsSpan().SequenceEqual(y),
        _ => a.Equals(b),
    };

    /// <summary>Rough encoded size, for the per-property size limit.</summary>
    public static int SizeOf(object? value) => value switch
    {
        string s => 5 + System.Text.Encoding.UTF8.GetByteCount(s),
        string[] a => 5 + a.Sum(s => 5 + System.Text.Encoding.UTF8.GetByteCount(s)),
        byte[] a => 5 + a.Length,
        _ => 10,
    };
}
