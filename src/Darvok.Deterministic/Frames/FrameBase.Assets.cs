using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Heap;

namespace Darvok.Deterministic.Frames;

public partial class FrameBase
{
    /// <summary>The asset if it is a <typeparamref name="T"/>: run-time assets of this frame, else the authored ones.</summary>
    public T? FindAsset<T>(AssetGuid guid) where T : AssetObject =>
        guid.IsDynamic ? DynamicAssets.Find<T>(guid) : Context.Assets.FindAsset<T>(guid);

    public T? FindAsset<T>(AssetRef<T> reference) where T : AssetObject => FindAsset<T>(reference.Id);

    /// <summary>Adds an asset created during the tick; it rolls back with the frame.</summary>
    public AssetGuid AddDynamicAsset(AssetObject asset) => DynamicAssets.Add(asset, this);

    /// <summary>A new entity with the prototype's components; fails when the prototype is unknown.</summary>
    public EntityHandle Create(EntityPrototypeRef prototype)
    {
        var asset = FindAsset<EntityPrototype>(prototype.Id)
            ?? throw new ArgumentException($"No entity prototype has the identifier {prototype.Id.Value}.", nameof(prototype));
        return Create(asset);
    }

    /// <summary>A new entity with the prototype's components, applied in the prototype's order.</summary>
    public EntityHandle Create(EntityPrototype prototype)
    {
        ArgumentNullException.ThrowIfNull(prototype);
        var entity = Create();
        foreach (var template in prototype.Templates)
        {
            template.Apply(this, entity);
        }
        return entity;
    }

    /// <summary>A new, empty list in the frame heap.</summary>
    public HeapList<T> AllocateList<T>(int capacity = 4) where T : unmanaged => HeapListView<T>.Allocate(Heap, capacity);

    /// <summary>Access to a list in this frame's heap.</summary>
    public HeapListView<T> ResolveList<T>(HeapList<T> list) where T : unmanaged => new(Heap, list.Ptr);

    public HeapListView<EntityHandle> ResolveList(EntityHandleList list) => new(Heap, list.List.Ptr);

    public void FreeList<T>(HeapList<T> list) where T : unmanaged => HeapListView<T>.Free(Heap, list);
}
