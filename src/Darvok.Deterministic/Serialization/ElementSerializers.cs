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
    }

    static ElementSerializers()
    {
        Slot<bool>.Serializer = static (ref bool v, FrameSerializer s) => s.Serialize(ref v);
        Slot<byte>.Serializer = static (ref byte v, FrameSerializer s) => s.Serialize(ref v);
        Slot<int>.Serializer = static (ref int v, FrameSerializer s) => s.Serialize(ref v);
        Slot<long>.Serializer = static (ref long v, FrameSerializer s) => s.Serialize(ref v);
        Slot<ulong>.Serializer = static (ref ulong v, FrameSerializer s) => s.Serialize(ref v);
        Slot<Fixed64>.Serializer = static (ref Fixed64 v, FrameSerializer s) => s.Serialize(ref v);
        Slot<EntityHandle>.Serializer = static (ref EntityHandle v, FrameSerializer s) => s.Serialize(ref v);
        Slot<AssetGuid>.Serializer = static (ref AssetGuid v, FrameSerializer s) => s.Serialize(ref v);
    }

    /// <summary>Registers (or replaces) the serializer of <typeparamref name="T"/>.</summary>
    public static void Register<T>(ElementSerializer<T> serializer)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        Slot<T>.Serializer = serializer;
    }

    public static bool IsRegistered<T>() => Slot<T>.Serializer != null;

    public static ElementSerializer<T> Get<T>() =>
        Slot<T>.Serializer ?? throw new InvalidOperationException($"No element serializer is registered for {typeof(T).Name}.");
}
