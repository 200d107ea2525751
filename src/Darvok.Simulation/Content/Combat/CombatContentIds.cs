using Darvok.Deterministic.Core;

namespace Darvok.Simulation.Content.Combat;

/// <summary>
/// The identifiers of the combat assets: weapon slot i is weapon 3000 + i with bullet 3100 + i,
/// pickup kind k is pickup template 3300 + k. Once given out, an identifier keeps its meaning.
/// </summary>
public static class CombatContentIds
{
    public static readonly AssetGuid BulletPrototype = new(3200);

    public static AssetGuid Weapon(int slot) => new(3000 + (ulong)slot);

    public static AssetGuid Bullet(int slot) => new(3100 + (ulong)slot);

    public static AssetGuid Pickup(int field) => new(3300 + (ulong)field);
}
