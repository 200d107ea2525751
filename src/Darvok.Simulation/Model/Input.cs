using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>The buttons of the input record.</summary>
public static class InputButtons
{
    public const int Attack = 1;
}

/// <summary>
/// One player slot's input for one tick: the aim and movement directions as one-byte codes
/// (<see cref="InputDirection"/>), a flags byte nothing reads, and the attack button.
/// </summary>
public struct Input : IEquatable<Input>
{
    /// <summary>Bytes reserved for one record.</summary>
    public const int SIZE = 16;

    /// <summary>Input records in the frame: one per player slot.</summary>
    public const int MAX_COUNT = PlayerSlot.MAX_PLAYERS;

    public byte EncodedAimDirection;
    public byte EncodedDirection;
    public byte Flags;
    public ButtonState Attack;

    /// <summary>The movement direction: encoded on set, decoded on get.</summary>
    public FixedVector2 Direction
    {
        readonly get => InputDirection.Decode(EncodedDirection);
        set => EncodedDirection = InputDirection.Encode(value);
    }

    /// <summary>The aim direction: encoded on set, decoded on get.</summary>
    public FixedVector2 AimDirection
    {
        readonly get => InputDirection.Decode(EncodedAimDirection);
        set => EncodedAimDirection = InputDirection.Encode(value);
    }

    /// <summary>The record in its field order: three bytes, then the button.</summary>
    public static void Serialize(ref Input input, FrameSerializer serializer)
    {
        // The same values as the stream form below, through the serializer so a checksum takes them directly.
        serializer.Serialize(ref input.EncodedAimDirection);
        serializer.Serialize(ref input.EncodedDirection);
        serializer.Serialize(ref input.Flags);
        serializer.Serialize(ref input.Attack);
    }

    /// <inheritdoc cref="Serialize(ref Input, FrameSerializer)"/>
    public static void Serialize(ref Input input, BitStream stream)
    {
        stream.Serialize(ref input.EncodedAimDirection);
        stream.Serialize(ref input.EncodedDirection);
        stream.Serialize(ref input.Flags);
        byte state = input.Attack.RawState;
        int tick = input.Attack.RawTick;
        stream.Serialize(ref state);
        stream.Serialize(ref tick);
        input.Attack.RawState = state;
        input.Attack.RawTick = tick;
    }

    public static Input Read(BitStream stream)
    {
        var input = new Input();
        stream.Reading = true;
        Serialize(ref input, stream);
        return input;
    }

    public static void Write(BitStream stream, Input input)
    {
        stream.Writing = true;
        Serialize(ref input, stream);
    }

    /// <summary>The wire form of a record, as the client hands it to the input relay.</summary>
    public static byte[] ToByteArray(Input input)
    {
        var stream = new BitStream(SIZE);
        Write(stream, input);
        return stream.ToArray();
    }

    public static Input FromByteArray(byte[] data) => Read(new BitStream(data));

    public readonly bool Equals(Input other) =>
        EncodedAimDirection == other.EncodedAimDirection && EncodedDirection == other.EncodedDirection
        && Flags == other.Flags && Attack.Equals(other.Attack);

    public override readonly bool Equals(object? obj) => obj is Input other && Equals(other);
    public override readonly int GetHashCode() => EncodedAimDirection | (EncodedDirection << 8) | (Flags << 16);
    public override readonly string ToString() => $"Input(aim {EncodedAimDirection}, move {EncodedDirection}, attack {Attack.IsDown})";
}
