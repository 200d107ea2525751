using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Assets;

/// <summary>Typed asset lookup shared by the asset database and the frame.</summary>
public interface IAssetResolver
{
    /// <summary>The asset with this identifier if it is a <typeparamref name="T"/>, else null.</summary>
    T? FindAsset<T>(AssetGuid guid) where T : AssetObject;
}
