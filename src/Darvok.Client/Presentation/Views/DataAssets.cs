using Darvok.Deterministic.Assets;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Client.Presentation.Views;

/// <summary>
/// The scene-side wrapper of a simulation data asset: it holds the asset as its settings, hands it out as its
/// asset object, makes default settings when reset with none, and finds the wrapper of a simulation asset.
/// </summary>
public abstract class DataAsset<T> where T : AssetObject, new()
{
    private static readonly Dictionary<AssetObject, DataAsset<T>> _byAsset = new(ReferenceEqualityComparer.Instance);

    private T? _settings;

    public T? Settings
    {
        get => _settings;
        set
        {
            if (_settings is not null)
            {
                _byAsset.Remove(_settings);
            }
            _settings = value;
            if (value is not null)
            {
                _byAsset[value] = this;
            }
        }
    }

    public AssetObject? AssetObject => Settings;

    /// <summary>Gives default settings when there are none.</summary>
    public void Reset() => Settings ??= new T();

    public static DataAsset<T>? Of(T asset) => _byAsset.GetValueOrDefault(asset);
}

public sealed class BulletDataAsset : DataAsset<BulletData>;

public sealed class CommonBulletDataAsset : DataAsset<CommonBulletData>;

public sealed class ExplosiveBulletDataAsset : DataAsset<ExplosiveBulletData>;

public sealed class WeaponDataAsset : DataAsset<WeaponData>;

public sealed class StatusDataAsset : DataAsset<StatusData>;

public sealed class MovementDataAsset : DataAsset<MovementData>;

public sealed class GamePlayDataAsset : DataAsset<GamePlayData>;

public sealed class SkillDataAsset : DataAsset<SkillData>;

public sealed class SkillInventoryDataAsset : DataAsset<SkillInventoryData>;
