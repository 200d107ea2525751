/*
 * Runs all content checks in one pass and returns the problems as text instead of throwing at the
 * first one. Validate creates a fresh validator per call, and Run first fills the identifier
 * table, then confirms the assets a match cannot do without, then checks each asset by type and
 * finally compares map names. That order matters, because references are resolved through the
 * table and may point to assets later in the input. The small helpers for ranges, shapes and
 * references all write to the same problem list, which Validate hands back.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Simulation.Content.Validation;

/// <summary>
/// Checks a set of authored assets before any match uses them: identifiers unique, every
/// reference resolving to an asset of the right type, values in range, maps playable. Each
/// problem is one line that starts with the asset it concerns.
/// </summary>
public sealed partial class ContentValidator
{
    /// <summary>
    /// Holds only assets with a valid, non-dynamic identifier, the first one for each. An asset
    /// turned away in Run is therefore missing for references too.
    /// </summary>
    private readonly Dictionary<AssetGuid, AssetObject> _byGuid = new();
    private readonly List<string> _problems = new();

    private ContentValidator()
    {
    }

    /// <summary>Every problem of the content; empty when it is sound.</summary>
    public static IReadOnlyList<string> Validate(IEnumerable<AssetObject?> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var validator = new ContentValidator();
        // The array fixes the sequence, so the input is enumerated once and entries can be
        // reported by position.
        validator.Run(assets.ToArray());
        return validator._problems;
    }

    private void Run(AssetObject?[] assets)
    {
        // The accepted assets in input order, which keeps the order of the reported problems tied
        // to the input.
        var present = new List<AssetObject>();
        for (int i = 0; i < assets.Length; i++)
        {
            var asset = assets[i];
            if (asset is null)
            {
                _problems.Add($"Asset entry {i} is missing.");
                continue;
            }
            if (!asset.Guid.IsValid)
            {
                Report(asset, "has no identifier");
                continue;
            }
            if (asset.Guid.IsDynamic)
            {
                Report(asset, "uses an identifier reserved for assets created during a match");
                continue;
            }
            // The first asset with an identifier wins. A later one is reported against it and gets
            // no further checks, so its own faults show up only once the identifier is changed.
            if (!_byGuid.TryAdd(asset.Guid, asset))
            {
                Report(asset, $"has the same identifier {asset.Guid.Value} as {_byGuid[asset.Guid]}");
                continue;
            }
            present.Add(asset);
        }

        // These look-ups need the finished table. A failure does not stop the run, and the
        // remaining assets are still checked.
        Require<SimulationConfig>(ContentIds.SimulationConfig, "the engine configuration");
        Require<GamePlayData>(ContentIds.GamePlay, "the match rules");
        Require<EntityPrototype>(ContentIds.RobotPrototype, "the robot template");
        if (!present.OfType<MapAsset>().Any())
        {
            _problems.Add("The content holds no map.");
        }

        // This must be a second loop: checked during the first, a weapon listed before its bullet
        // data would be reported as naming a missing asset.
        foreach (var asset in present)
        {
            ValidateAsset(asset);
        }
        ValidateMapNames(present.OfType<Maps.ArenaMap>());
    }

    /// <summary>
    /// Picks the checks by asset type. Derived types are caught by the case of their base, as with
    /// arena maps and explosive bullets, whose extra checks sit in the called methods. A type
    /// without a case passes with only the identifier checks.
    /// </summary>
    private void ValidateAsset(AssetObject asset)
    {
        switch (asset)
        {
            case SimulationConfig config:
                ValidateConfig(config);
                break;
            case GamePlayData gamePlay:
                Positive(asset, "GameDuration", gamePlay.GameDuration);
                break;
            case StatusData status:
                Positive(asset, "MaxHealth", status.MaxHealth);
                NotNegative(asset, "RespawnTime", status.RespawnTime);
                NotNegative(asset, "TimeUntilRegen", status.TimeUntilRegen);
                NotNegative(asset, "RegenRate", status.RegenRate);
                NotNegative(asset, "InvincibleTime", status.InvincibleTime);
                NotNegative(asset, "InviTimerByPill", status.InviTimerByPill);
                break;
            case SkillData skill:
                NotNegative(asset, "ActivationDelay", skill.ActivationDelay);
                NotNegative(asset, "Damage", skill.Damage);
                Shape(asset, "ShapeConfig", skill.ShapeConfig);
                break;
            case SkillInventoryData skillInventory:
                NotNegative(asset, "CastRate", skillInventory.CastRate);
                // Only the link is checked here; the skill asset itself gets its own turn in the
                // loop in Run.
                Reference<SkillData>(asset, "SkillData", skillInventory.SkillData.Id);
                break;
            case WeaponData weapon:
                Positive(asset, "FireRate", weapon.FireRate);
                if (weapon.MaxAmmo < 0)
                {
                    Report(asset, $"MaxAmmo {weapon.MaxAmmo} is negative");
                }
                Reference<BulletData>(asset, "BulletData", weapon.BulletData.Id);
                break;
            case BulletData bullet:
                ValidateBullet(bullet);
                break;
            case CustomAnimatorGraph graph:
                // These lines are added as they come, without the asset name and full stop that
                // Report would add, so the graph has to word them completely.
                _problems.AddRange(graph.Validate());
                break;
            case EntityPrototype prototype:
                ValidatePrototype(prototype);
                break;
            case MapAsset map:
                ValidateMap(map);
                break;
        }
    }

    private void ValidateConfig(SimulationConfig config)
    {
        if (config.Physics is null)
        {
            Report(config, "has no physics settings");
            return;
        }
        // Layers are compared by name only. Extra layers or another order raise no problem.
        foreach (var name in SimulationConfigContent.LayerNames)
        {
            if (config.Physics.GetLayerIndex(name) < 0)
            {
                Report(config, $"has no physics layer named \"{name}\"");
            }
        }
    }

    private void ValidateBullet(BulletData bullet)
    {
        Reference<EntityPrototype>(bullet, "BulletPrototype", bullet.BulletPrototype.Id);
        Shape(bullet, "ShapeConfig", bullet.ShapeConfig);
        NotNegative(bullet, "Damage", bullet.Damage);
        Positive(bullet, "Range", bullet.Range);
        Positive(bullet, "Duration", bullet.Duration);
        // An explosive bullet has passed all the common checks by now and needs only its second
        // shape looked at.
        if (bullet is ExplosiveBulletData explosive)
        {
            Shape(bullet, "ExplosionShape", explosive.ExplosionShape);
        }
    }

    /// <summary>
    /// Checks that a fixed identifier is present and has the right type. Absence has no asset to be
    /// filed under, so that message is written out in full instead of going through Report.
    /// </summary>
    private void Require<T>(AssetGuid guid, string what) where T : AssetObject
    {
        if (!_byGuid.TryGetValue(guid, out var asset))
        {
            _problems.Add($"The content lacks {what}: no asset has the identifier {guid.Value}.");
        }
        else if (asset is not T)
        {
            Report(asset, $"is {what} and must be a {typeof(T).Name}");
        }
    }

    /// <summary>Reports a reference that names no asset, or an asset of another type.</summary>
    private T? Reference<T>(AssetObject owner, string field, AssetGuid guid, bool required = true) where T : AssetObject
    {
        // Being optional excuses only an identifier that is not valid. One that is valid but
        // unknown, or of the wrong type, is reported even when required is false.
        if (!guid.IsValid)
        {
            if (required)
            {
                Report(owner, $"{field} names no asset");
            }
            return null;
        }
        if (!_byGuid.TryGetValue(guid, out var target))
        {
            Report(owner, $"{field} names the missing asset {guid.Value}");
            return null;
        }
        if (target is not T typed)
        {
            Report(owner, $"{field} names {target}, which is not a {typeof(T).Name}");
            return null;
        }
        return typed;
    }

    /// <summary>
    /// Zero is rejected here, while NotNegative accepts it: a FireRate of 0 is reported, a CastRate
    /// of 0 is not.
    /// </summary>
    private void Positive(AssetObject asset, string field, Fixed64 value)
    {
        if (value <= Fixed64.Zero)
        {
            Report(asset, $"{field} {value} is out of range: it must be above zero");
        }
    }

    private void NotNegative(AssetObject asset, string field, Fixed64 value)
    {
        if (value < Fixed64.Zero)
        {
            Report(asset, $"{field} {value} is out of range: it must not be negative");
        }
    }

    /// <summary>
    /// The shape judges itself and gives at most one message; the field name is put in front
    /// because a bullet can have two shapes.
    /// </summary>
    private void Shape(AssetObject asset, string field, ShapeConfig3D shape)
    {
        if (shape.Validate() is { } error)
        {
            Report(asset, $"{field}: {error}");
        }
    }

    /// <summary>
    /// Adds the asset's text in front and a full stop at the end, so callers pass a phrase without
    /// one: \"has no name\" becomes the asset, a colon and \"has no name.\"
    /// </summary>
    private void Report(AssetObject asset, string problem) => _problems.Add($"{asset}: {problem}.");
}
