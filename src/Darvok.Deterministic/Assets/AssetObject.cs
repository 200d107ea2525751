using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Assets;

/// <summary>Base of every data asset: read-only tuning looked up by its <see cref="AssetGuid"/>.</summary>
public abstract class AssetObject
{
    public AssetGuid Guid { get; set; }

    /// <summary>Where the asset was authored, for messages; not part of its identity.</summary>
    public string Path { get; set; } = "";

    /// <summary>Called once when the asset enters a database, before any frame reads it.</summary>
    public virtual void Loaded(IAssetResolver resolver)
    {
    }

    public override string ToString() => $"{GetType().Name} {Guid.Value} '{Path}'";
}
