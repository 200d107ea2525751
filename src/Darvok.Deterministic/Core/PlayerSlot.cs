/*
 * Wraps an int so that a player index has its own type, converting implicitly both ways, while
 * equality and hashing rest on that number alone.
 */
namespace Darvok.Deterministic.Core;

/// <summary>A player's index in the match, 0 to <see cref="MAX_PLAYERS"/> − 1.</summary>
public readonly struct PlayerSlot : IEquatable<PlayerSlot>
{
    public const int MAX_PLAYERS = 30;

    /// <summary>The slot number.</summary>
    public readonly int Index;

    /// <summary>
    /// Stores any int unchecked, so test IsValid before indexing a table: −1 cast to uint becomes
    /// 4294967295 and fails the same comparison that rejects 30.
    /// </summary>
    public PlayerSlot(int index) => Index = index;

    /// <summary>True for slots 0 to 29.</summary>
    public bool IsValid => (uint)Index < MAX_PLAYERS;

    public static implicit operator int(PlayerSlot slot) => slot.Index;
    public static implicit operator PlayerSlot(int index) => new(index);

    public bool Equals(PlayerSlot other) => Index == other.Index;
    public override bool Equals(object? obj) => obj is PlayerSlot other && Index == other.Index;
    public override int GetHashCode() => Index;
    public static bool operator ==(PlayerSlot a, PlayerSlot b) => a.Index == b.Index;
    public static bool operator !=(PlayerSlot a, PlayerSlot b) => a.Index != b.Index;
    public override string ToString() => $"Player({Index})";
}
