/*
 * Puts a weapon inventory on an entity, filling its fixed slots from two authored lists that are
 * copied independently of each other. Apply writes the result to the frame without judging it,
 * while Validate reports lists that are too long and a current index outside the slots.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Content.Templates;

/// <summary>
/// The template of <see cref="WeaponInventory"/>: lists of weapons and weapon assets, of which
/// the first <see cref="WeaponInventory.SLOT_COUNT"/> are taken; a longer list is reported to
/// the validator rather than silently cut.
/// </summary>
public sealed class WeaponInventoryTemplate : ComponentTemplate
{
    public int CurrentWeaponIndex { get; init; }

    public IReadOnlyList<AssetRefWeaponData> WeaponsData { get; init; } = Array.Empty<AssetRefWeaponData>();

    public IReadOnlyList<Weapon> Weapons { get; init; } = Array.Empty<Weapon>();

    public override void Apply(FrameBase frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var inventory = new WeaponInventory { CurrentWeaponIndex = CurrentWeaponIndex };
        // Both bounds are needed: the list may be shorter than the slots, which leaves the rest as
        // the new inventory has them, or longer, which would run past the last slot.
        for (int i = 0; i < WeaponsData.Count && i < WeaponInventory.SLOT_COUNT; i++)
        {
            inventory.WeaponsData[i] = WeaponsData[i];
        }
        for (int i = 0; i < Weapons.Count && i < WeaponInventory.SLOT_COUNT; i++)
        {
            inventory.Weapons[i] = Weapons[i];
        }
        frame.Set(entity, inventory);
    }

    public override IEnumerable<string> Validate()
    {
        if (WeaponsData.Count > WeaponInventory.SLOT_COUNT)
        {
            yield return $"the weapon inventory lists {WeaponsData.Count} weapon assets; only the first {WeaponInventory.SLOT_COUNT} are taken";
        }
        if (Weapons.Count > WeaponInventory.SLOT_COUNT)
        {
            yield return $"the weapon inventory lists {Weapons.Count} weapons; only the first {WeaponInventory.SLOT_COUNT} are taken";
        }
        // The cast lets one comparison catch both ends: -1 becomes 4294967295 and fails like any
        // index that is too high.
        if ((uint)CurrentWeaponIndex >= WeaponInventory.SLOT_COUNT)
        {
            yield return $"the current weapon index {CurrentWeaponIndex} is not a slot from 0 to {WeaponInventory.SLOT_COUNT - 1}";
        }
    }
}
