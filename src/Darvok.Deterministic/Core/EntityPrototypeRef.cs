/*
 * Gives a prototype's identifier its own type, so it can't be mixed up with a plain AssetGuid;
 * equality and hashing use only that identifier.
 */
namespace Darvok.Deterministic.Core;

/// <summary>The <see cref="AssetGuid"/> of an entity template.</summary>
public readonly struct EntityPrototypeRef : IEquatable<EntityPrototypeRef>
{
    public readonly AssetGuid Id;

    public EntityPrototypeRef(AssetGuid id) => Id = id;

    /// <summary>
    /// True only means the identifier is nonzero, not that an asset is registered under it.
    /// </summary>
    public bool IsValid => Id.IsValid;

    public bool Equals(EntityPrototypeRef other) => Id == other.Id;
    public override bool Equals(object? obj) => obj is EntityPrototypeRef other && Id == other.Id;
    public override int GetHashCode() => Id.GetHashCode();
    public static bool operator ==(EntityPrototypeRef a, EntityPrototypeRef b) => a.Id == b.Id;
    public static bool operator !=(EntityPrototypeRef a, EntityPrototypeRef b) => a.Id != b.Id;
    public override string ToString() => $"Prototype({Id.Value})";
}
