using System.Collections.Frozen;
using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Assets;

/// <summary>
/// The authored (static) assets of a simulation, registered before the first frame is created and
/// read-only afterwards. Assets created while a match runs live in each frame's
/// <see cref="DynamicAssetDatabase"/> instead, so they roll back with the frame.
/// </summary>
public sealed class AssetDatabase : IAssetResolver
{
    private readonly Dictionary<AssetGuid, AssetObject> _building = new();
    private FrozenDictionary<AssetGuid, AssetObject>? _frozen;

    public bool IsFrozen => _frozen != null;

    public int Count => _frozen?.Count ?? _building.Count;

    /// <summary>Registers an authored asset; its identifier must be set, static and unique.</summary>
    public void Add(AssetObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (_frozen != null)
        {
            throw new InvalidOperationException($"Cannot add {asset}: the asset database is frozen once a simulation uses it.");
        }
        if (!asset.Guid.IsValid)
        {
            throw new ArgumentException($"Asset '{asset.Path}' of type {asset.GetType().Name} has no identifier.", nameof(asset));
        }
        if (asset.Guid.IsDynamic)
        {
            throw new ArgumentException($"Asset {asset} uses an identifier reserved for run-time assets.", nameof(asset));
        }
        if (!_building.TryAdd(asset.Guid, asset))
        {
            throw new ArgumentException($"Asset {asset} has the same identifier as {_building[asset.Guid]}.", nameof(asset));
        }
    }

    /// <summary>Makes the database read-only and lets every asset resolve its references.</summary>
    public void Freeze()
    {
        if (_frozen != null)
        {
            return;
        }
        _frozen = _building.ToFrozenDictionary();
        foreach (var asset in _building.Values.OrderBy(a => a.Guid))
        {
            asset.Loaded(this);
        }
    }

    public T? FindAsset<T>(AssetGuid guid) where T : AssetObject
    {
        if (_frozen != null)
        {
            return _frozen.TryGetValue(guid, out var asset) ? asset as T : null;
        }
        return _building.TryGetValue(guid, out var building) ? building as T : null;
    }

    public T? FindAsset<T>(AssetRef<T> reference) where T : AssetObject => FindAsset<T>(reference.Id);

    /// <summary>Every asset, ordered by identifier.</summary>
    public IEnumerable<AssetObject> All => (_frozen?.Values ?? (IEnumerable<AssetObject>)_building.Values).OrderBy(a => a.Guid);
}
