using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Physics;

/// <summary>The order in which physics reports entities: by entity index, then by version.</summary>
internal static class EntityOrder
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static ulong Key(EntityHandle entity) => ((ulong)(uint)entity.Index << 32) | (uint)entity.Version;
}
