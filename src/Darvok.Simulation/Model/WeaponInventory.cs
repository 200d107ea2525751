using System.Runtime.CompilerServices;
using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>A robot's twelve weapon slots and the one in hand.</summary>
public struct WeaponInventory
{
    public const int SLOT_COUNT = 12;

    public int CurrentWeaponIndex;
    public WeaponDataSlots WeaponsData;
    public WeaponSlots Weapons;

    public static void Serialize(ref WeaponInventory value, FrameSerializer serializer)
    {
        serializer.Serialize(ref value.CurrentWeaponIndex);
        serializer.SerializeArray<AssetRefWeaponData>(value.WeaponsData);
        // Not through the element delegate: the weapons are half the values of a frame.
        Weapon.SerializeAll(value.Weapons, serializer);
    }
}

/// <summary>Twelve weapon assets, stored inline in the component.</summary>
[InlineArray(WeaponInventory.SLOT_COUNT)]
public struct WeaponDataSlots
{
    private AssetRefWeaponData _element;
}

/// <summary>Twelve weapon slots, stored inline in the component.</summary>
[InlineArray(WeaponInventory.SLOT_COUNT)]
public struct WeaponSlots
{
    private Weapon _element;
}
