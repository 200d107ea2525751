using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Assets;

/// <summary>
/// Assets created while a match runs. Part of a frame: copying a frame copies the list (assets
/// are immutable once added, so the copy shares them), and identifiers are handed out in order,
/// the same on every peer.
/// </summary>
public sealed class DynamicAssetDatabase
{
    private AssetObject?[] _assets = new AssetObject?[4];
    private int _count;

    /// <summary>The sequence number the next added asset gets.</summary>
    public ulong NextGuid { get; private set; } = 1;

    public int Count => _count;

    /// <summary>Adds an asset created during a tick and returns its new identifier.</summary>
    public AssetGuid Add(AssetObject asset, IAssetResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var guid = new AssetGuid(AssetGuid.DYNAMIC_FLAG | NextGuid);
        NextGuid++;
        asset.Guid = guid;
        if (_count == _assets.Length)
        {
            Array.Resize(ref _assets, _count * 2);
        }
        _assets[_count++] = asset;
        asset.Loaded(resolver);
        return guid;
    }

    public T? Find<T>(AssetGuid guid) where T : AssetObject
    {
        // Identifiers are ascending, so a binary search finds them.
        int lo = 0, hi = _count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var value = _assets[mid]!.Guid.Value;
            if (value == guid.Value)
            {
                return _assets[mid] as T;
            }
            if (value < guid.Value)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return null;
    }

    /// <summary>The assets in creation order.</summary>
    public ReadOnlySpan<AssetObject?> Assets => _assets.AsSpan(0, _count);

    public void CopyFrom(DynamicAssetDatabase other)
    {
        if (_assets.Length < other._count)
        {
            _assets = new AssetObject?[other._assets.Length];
        }
        other._assets.AsSpan(0, other._count).CopyTo(_assets);
        if (_count > other._count)
        {
            Array.Clear(_assets, other._count, _count - other._count);
        }
        _count = other._count;
        NextGuid = other.NextGuid;
    }

    /// <summary>Replaces the contents, for a snapshot being read back.</summary>
    public void Restore(ulong nextGuid, IReadOnlyList<AssetObject> assets)
    {
        Array.Clear(_assets, 0, _count);
        _count = 0;
        if (_assets.Length < assets.Count)
        {
            _assets = new AssetObject?[assets.Count];
        }
        foreach (var asset in assets)
        {
            _assets[_count++] = asset;
        }
        NextGuid = nextGuid;
    }
}
