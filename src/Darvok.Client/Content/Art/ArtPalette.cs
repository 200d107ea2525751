using Darvok.Runtime.Mathematics;

namespace Darvok.Client.Content.Art;

/// <summary>The match's colours: floor, walls, the slot hues (colour-blind-safe), part variants, weapon and pickup colours.</summary>
public static class ArtPalette
{
    public static readonly Color Floor = Hex(0x2B3140);
    public static readonly Color FloorGrid = Hex(0x343B4D);
    public static readonly Color WallSide = Hex(0x6B6F7A);
    public static readonly Color WallTop = Hex(0x9AA0AD);
    public static readonly Color Bush = Hex(0x3FA34D).WithAlpha(0.7f);
    public static readonly Color Accent = Hex(0xFFB020);
    public static readonly Color Metal = Hex(0x3A3F4B);
    public static readonly Color Visor = Hex(0x9FF6FF);

    /// <summary>Slot tints: a colour-blind-safe set (Okabe–Ito and Tol's bright) repeated with lighter shades past ten slots.</summary>
    private static readonly Color[] _slots =
    [
        Hex(0xE69F00), Hex(0x56B4E9), Hex(0x009E73), Hex(0xF0E442), Hex(0x0072B2),
        Hex(0xD55E00), Hex(0xCC79A7), Hex(0xEE6677), Hex(0x66CCEE), Hex(0xBBBBBB),
    ];

    /// <summary>Colour variants of the five part kinds, indexed by the character record's colour ids.</summary>
    private static readonly Color[] _variants =
    [
        Hex(0xF1F3F8), Hex(0x2E3440), Hex(0xE63946), Hex(0x2EC4B6), Hex(0xFFB020), Hex(0x7B61FF), Hex(0x4CAF50), Hex(0xFF7AB6),
    ];

    public static int VariantCount => _variants.Length;

    public static Color Slot(int slot)
    {
        var index = Math.Max(0, slot);
        var color = _slots[index % _slots.Length];
        return index < _slots.Length ? color : Color.Lerp(color, Color.White, 0.35f * (index / _slots.Length));
    }

    public static Color Variant(int id) => _variants[((id % _variants.Length) + _variants.Length) % _variants.Length];

    /// <summary>The emissive colour of a weapon family's shots and flashes.</summary>
    public static Color Shot(WeaponFamily family) => family switch
    {
        WeaponFamily.Gun => Hex(0xFFE066),
        WeaponFamily.Spread => Hex(0xFF9F1C),
        WeaponFamily.Thrown => Hex(0xE0E0E0),
        WeaponFamily.Explosive => Hex(0xFF4D4D),
        WeaponFamily.Rocket => Hex(0xFF6A00),
        WeaponFamily.Bouncing => Hex(0xC77DFF),
        WeaponFamily.Melee => Hex(0x9FF6FF),
        _ => Color.White,
    };

    /// <summary>A pickup's ring and icon colour by its kind.</summary>
    public static Color Pickup(PickupKind kind) => kind switch
    {
        PickupKind.Health => Hex(0xE63946),
        PickupKind.Shield => Hex(0x3A86FF),
        PickupKind.Weapon => Hex(0xFFB020),
        PickupKind.Chest => Hex(0xFFD700),
        PickupKind.Invisibility => Hex(0x9B5DE5),
        _ => Color.White,
    };

    public static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
