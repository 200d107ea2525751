/*
 * Pairs an asset identifier with a compile-time asset type, so a lookup such as
 * AssetDatabase.FindAsset can infer the type to cast to; the asset itself is not held.
 */
using Darvok.Deterministic.Assets;

namespace Darvok.Deterministic.Core;

/// <summary>A reference to an asset that resolves only to an asset of type <typeparamref name="T"/>.</summary>
public readonly struct AssetRef<T> : IEquatable<AssetRef<T>> where T : AssetObject
{
    public readonly AssetGuid Id;

    public AssetRef(AssetGuid id) => Id = id;

    public bool IsValid => Id.IsValid;

    /// <summary>
    /// Null becomes None. The Guid is copied here, so it must be set before converting.
    /// </summary>
    public static implicit operator AssetRef<T>(T? asset) => new(asset?.Guid ?? AssetGuid.None);

    public bool Equals(AssetRef<T> other) => Id == other.Id;
    public override bool Equals(object? obj) => obj is AssetRef<T> other && Id == other.Id;
    public override int GetHashCode() => Id.GetHashCode();
    public static bool operator ==(AssetRef<T> a, AssetRef<T> b) => a.Id == b.Id;
    public static bool operator !=(AssetRef<T> a, AssetRef<T> b) => a.Id != b.Id;
    public override string ToString() => $"AssetRef<{typeof(T).Name}>({Id.Value})";
}
