using Darvok.Deterministic.Assets;

namespace Darvok.Simulation.Content.Combat;

/// <summary>The combat part of the catalogue: bullets, weapons and pickups.</summary>
public static class CombatContent
{
    /// <summary>Fresh instances of the combat assets.</summary>
    /// <param name="pickupLayer">Index of the "Pickup" physics layer.</param>
    public static IEnumerable<AssetObject> CreateAssets(int pickupLayer)
    {
        yield return WeaponContent.CreateBulletPrototype();
        foreach (var asset in WeaponContent.CreateAssets())
        {
            yield return asset;
        }
        foreach (var asset in PickupContent.CreateAssets(pickupLayer))
        {
            yield return asset;
        }
    }
}
