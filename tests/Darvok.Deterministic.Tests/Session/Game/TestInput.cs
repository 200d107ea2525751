namespace Darvok.Deterministic.Tests.Session.Game;

/// <summary>The test game's input record: three bytes, movement x and y (signed) and buttons.</summary>
public struct TestInput
{
    public const int SIZE = 3;
    public const byte BUTTON = 1;
    public const byte STOP_COUNTER = 2;

    public sbyte X;
    public sbyte Y;
    public byte Buttons;

    /// <summary>Set by the game from the input flags: whether a client is connected for the slot.</summary>
    public bool Present;

    public readonly bool IsDown => (Buttons & BUTTON) != 0;

    public static int Write(Span<byte> into, sbyte x, sbyte y, byte buttons)
    {
        into[0] = (byte)x;
        into[1] = (byte)y;
        into[2] = buttons;
        return SIZE;
    }

    public static byte[] Bytes(sbyte x, sbyte y, byte buttons) => new[] { (byte)x, (byte)y, buttons };

    /// <summary>Shorter or longer records read as far as they go; the game tolerates any bytes.</summary>
    public static TestInput Read(ReadOnlySpan<byte> bytes) => new()
    {
        X = bytes.Length > 0 ? (sbyte)bytes[0] : (sbyte)0,
        Y = bytes.Length > 1 ? (sbyte)bytes[1] : (sbyte)0,
        Buttons = bytes.Length > 2 ? bytes[2] : (byte)0,
    };
}
