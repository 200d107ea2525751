namespace Darvok.Runtime.Core;

public sealed partial class Engine
{
    private readonly List<AssetUnloadOperation> _assetUnloads = [];

    /// <summary>
    /// Frees the device copies (GPU meshes and images) that the last frame did not draw, at the end of this
    /// frame; the operation can be yielded. Anything freed is uploaded again if it is drawn later.
    /// </summary>
    public AssetUnloadOperation UnloadUnusedAssets()
    {
        var operation = new AssetUnloadOperation();
        _assetUnloads.Add(operation);
        return operation;
    }

    private void ProcessAssetUnloads()
    {
        if (_assetUnloads.Count == 0)
        {
            return;
        }
        _platform.ReleaseUnusedResources();
        foreach (var operation in _assetUnloads.ToArray())
        {
            operation.Complete();
        }
        _assetUnloads.Clear();
    }
}
