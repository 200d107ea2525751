using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Serialization;

/// <summary>Writes or reads one value of a nested type (a list or array element).</summary>
public delegate void ElementSerializer<T>(ref T value, FrameSerializer serializer);

/// <summary>
/// The serializers of nested value types, filled once at start-up. Lists and fixed arrays in
/// components and globals are written element by element through these.
/// </summary>
public static class ElementSerializers
{
    private static class Slot<T>
    {
        public static ElementSerializer<T>? Serializer;

        // Set when the serializer writes nothing but the value's own bytes, field after field
        // with no gaps, each at full width: an array of it can then be written as one byte run.
        public static bool IsRawImage;
    }

    static ElementSerializers()
    {
        Slot<bool>.Serializer = static (ref bool v, FrameSerializer s) => s.Serialize(ref v);
        RegisterRawImage<byte>(static (ref byte v, FrameSerializer s) => s.Serialize(ref v));
        RegisterRawImage<int>(static (ref int v, FrameSerializer s) => s.Serialize(ref v));
        RegisterRawImage<long>(static (ref long v, FrameSerializer s) => s.Serialize(ref v));
        RegisterRawImage<ulong>(static (ref ulong v, FrameSerializer s) => s.Serialize(ref v));
        RegisterRawImage<Fixed64>(static (ref Fixed64 v, FrameSerializer s) => s.Serialize(ref v));
        RegisterRawImage<EntityHandle>(static (ref EntityHandle v, FrameSerializer s) => s.Serialize(ref v));
        RegisterRawImage<AssetGuid>(static (ref AssetGuid v, FrameSerializer s) => s.Serialize(ref v));
    }

    /// <summary>Registers (or replaces) the serializer of <typeparamref name="T"/>.</summary>
    public static void Register<T>(ElementSerializer<T> serializer)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        Slot<T>.Serializer = serializer;
        Slot<T>.IsRawImage = false;
    }

    /// <summary>
    /// Registers (or replaces) the serializer of <typeparamref name="T"/> and declares that it
    /// writes exactly the value's memory image: its fields in memory order with no gaps, each a
    /// byte, a 32-bit or a 64-bit number (no booleans). Arrays of it are then written as one run.
    /// </summary>
    public static void RegisterRawImage<T>(ElementSerializer<T> serializer) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(serializer);
        Slot<T>.Serializer = serializer;
        Slot<T>.IsRawImage = true;
    }

    public static bool IsRegistered<T>() => Slot<T>.Serializer != null;

    /// <summary>Whether <typeparamref name="T"/> was registered with <see cref="RegisterRawImage"/>.</summary>
    public static bool IsRawImage<T>() => Slot<T>.IsRawImage;

    public static ElementSerializer<T> Get<T>() =>
        Slot<T>.Serializer ?? throw new InvalidOperationException($"No element serializer is registered for {typeof(T).Name}.");
}
