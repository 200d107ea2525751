namespace Darvok.Client.Content.Art;

/// <summary>How a weapon looks and sounds: one model, shot colour and sound per family.</summary>
public enum WeaponFamily
{
    Gun,
    Spread,
    Thrown,
    Explosive,
    Rocket,
    Bouncing,
    Melee,
}

/// <summary>The family of each weapon slot of the combat content (slot = weapon guid - 3000 = bullet guid - 3100).</summary>
public static class WeaponFamilies
{
    private static readonly WeaponFamily[] _bySlot =
    [
        WeaponFamily.Gun, WeaponFamily.Thrown, WeaponFamily.Thrown, WeaponFamily.Bouncing, WeaponFamily.Melee, WeaponFamily.Thrown,
        WeaponFamily.Explosive, WeaponFamily.Rocket, WeaponFamily.Explosive, WeaponFamily.Gun, WeaponFamily.Spread, WeaponFamily.Gun,
    ];

    public const int COUNT = 7;

    public static WeaponFamily OfSlot(int slot) => (uint)slot < (uint)_bySlot.Length ? _bySlot[slot] : WeaponFamily.Gun;

    /// <summary>The family of a weapon or bullet asset by its id (weapons from 3000, bullets from 3100).</summary>
    public static WeaponFamily OfAsset(ulong guid) => OfSlot((int)(guid % 100));
}
