namespace Darvok.Deterministic.Core;

/// <summary>A 64-bit data-asset identifier; all zero means no asset.</summary>
public readonly struct AssetGuid : IEquatable<AssetGuid>, IComparable<AssetGuid>
{
    /// <summary>Identifiers with this bit set belong to assets created while a match runs.</summary>
    public const ulong DYNAMIC_FLAG = 1UL << 63;

    public readonly ulong Value;

    public static readonly AssetGuid None = default;

    public AssetGuid(ulong value) => Value = value;

    public bool IsValid => Value != 0;
    public bool IsDynamic => (Value & DYNAMIC_FLAG) != 0;

    public bool Equals(AssetGuid other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is AssetGuid other && Value == other.Value;
    public override int GetHashCode() => Value.GetHashCode();
    public int CompareTo(AssetGuid other) => Value.CompareTo(other.Value);
    public static bool operator ==(AssetGuid a, AssetGuid b) => a.Value == b.Value;
    public static bool operator !=(AssetGuid a, AssetGuid b) => a.Value != b.Value;
    public override string ToString() => $"[Asset {Value}]";
}
