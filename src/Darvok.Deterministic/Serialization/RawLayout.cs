using System.Runtime.CompilerServices;

namespace Darvok.Deterministic.Serialization;

/// <summary>
/// Field offsets inside a struct, for serializers that hand a run of fields to
/// <see cref="FrameSerializer.WriteRaw"/> and check once that the fields lie where they expect.
/// </summary>
public static class RawLayout
{
    /// <summary>The byte offset of <paramref name="field"/> from the start of <paramref name="value"/>.</summary>
    public static int OffsetOf<T, TField>(ref T value, ref TField field) =>
        (int)Unsafe.ByteOffset(ref Unsafe.As<T, byte>(ref value), ref Unsafe.As<TField, byte>(ref field));
}
