using Darvok.Simulation.Model;

namespace Darvok.Client.Content.Art;

/// <summary>What a pickup gives, as the player reads it from its icon and colour.</summary>
public enum PickupKind
{
    Weapon,
    Health,
    Shield,
    Chest,
    Invisibility,
}

public static class PickupKinds
{
    public const int COUNT = 5;

    /// <summary>The kind of a pickup by its effect's selector.</summary>
    public static PickupKind Of(int effectField) => effectField switch
    {
        PickupEffect.HEALTH => PickupKind.Health,
        PickupEffect.SHIELD => PickupKind.Shield,
        PickupEffect.CHEST => PickupKind.Chest,
        PickupEffect.INVISIBLE => PickupKind.Invisibility,
        _ => PickupKind.Weapon,
    };
}
