using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Content.Templates;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Content.Combat;

/// <summary>
/// One pickup template per kind. A weapon pickup's amount is its shots before the collector's
/// stamina; health restores part of a robot's 100; the chest and the pill come back elsewhere.
/// Start delays are staggered so that the map fills up over the first half minute.
/// </summary>
public static class PickupContent
{
    /// <summary>The trigger's radius: a robot standing on the spot reaches it, one passing a unit away does not.</summary>
    public static readonly Fixed64 TriggerRadius = Fixed64.FromRaw(Fixed64.ONE_RAW * 3 / 4);

    private sealed record Tuning(int Field, int Amount, int DelaySeconds, int AwaySeconds);

    /// <summary>Every kind, in the order maps place them on their spots.</summary>
    private static readonly Tuning[] Kinds =
    [
        new(PickupEffect.HEALTH, Amount: 40, DelaySeconds: 10, AwaySeconds: 15),
        new(PickupEffect.PISTOL, Amount: 8, DelaySeconds: 3, AwaySeconds: 12),
        new(PickupEffect.GRENADE, Amount: 3, DelaySeconds: 15, AwaySeconds: 20),
        new(PickupEffect.SHOTGUN, Amount: 5, DelaySeconds: 8, AwaySeconds: 15),
        new(PickupEffect.BRICKBULLET, Amount: 5, DelaySeconds: 3, AwaySeconds: 10),
        new(PickupEffect.HANDROCKET, Amount: 3, DelaySeconds: 20, AwaySeconds: 20),
        new(PickupEffect.SMGGUN, Amount: 20, DelaySeconds: 12, AwaySeconds: 15),
        new(PickupEffect.TVBULLET, Amount: 4, DelaySeconds: 5, AwaySeconds: 12),
        new(PickupEffect.BUTTERFLY, Amount: 8, DelaySeconds: 6, AwaySeconds: 12),
        new(PickupEffect.BOARDSWORD, Amount: 6, DelaySeconds: 4, AwaySeconds: 12),
        new(PickupEffect.SPEAR, Amount: 4, DelaySeconds: 9, AwaySeconds: 15),
        new(PickupEffect.TNTWEAPON, Amount: 2, DelaySeconds: 25, AwaySeconds: 25),
        new(PickupEffect.SHIELD, Amount: 0, DelaySeconds: 10, AwaySeconds: 20),
        new(PickupEffect.CHEST, Amount: 0, DelaySeconds: 30, AwaySeconds: 30),
        new(PickupEffect.INVISIBLE, Amount: 0, DelaySeconds: 20, AwaySeconds: 25),
    ];

    /// <summary>The kinds' selectors in placement order.</summary>
    public static IReadOnlyList<int> PlacementOrder { get; } = Kinds.Select(k => k.Field).ToArray();

    /// <summary>The fifteen pickup templates.</summary>
    /// <param name="pickupLayer">Index of the "Pickup" physics layer.</param>
    public static IEnumerable<AssetObject> CreateAssets(int pickupLayer) => Kinds.Select(kind => CreatePrototype(kind, pickupLayer));

    private static EntityPrototype CreatePrototype(Tuning kind, int pickupLayer)
    {
        // Off until the pickup first becomes active, so nothing is reported entering it before then.
        var collider = PhysicsCollider3D.Create(Shape3D.Sphere(TriggerRadius), pickupLayer, isTrigger: true);
        collider.Disabled = true;
        string member = PickupEffect.MemberNames[kind.Field];
        return new EntityPrototype(new ComponentTemplate[]
        {
            new ComponentTemplate<Transform3D>(Transform3D.Create(FixedVector3.Zero)),
            new ComponentTemplate<PhysicsCollider3D>(collider),
            new PickupTemplate
            {
                ActivationDelay = Fixed64.FromInt(kind.DelaySeconds),
                ActivationTime = Fixed64.FromInt(kind.AwaySeconds),
                Effect = new PickupEffectTemplate(member, Fixed64.FromInt(kind.Amount)),
            },
        })
        {
            Guid = CombatContentIds.Pickup(kind.Field),
            Path = $"Combat/Pickups/{member}",
        };
    }
}
