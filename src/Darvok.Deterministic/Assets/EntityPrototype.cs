namespace Darvok.Deterministic.Assets;

/// <summary>A template of an entity: the components a new entity gets, in order.</summary>
public class EntityPrototype : AssetObject
{
    public EntityPrototype(IEnumerable<ComponentTemplate> components)
    {
        Components = components.ToArray();
    }

    public IReadOnlyList<ComponentTemplate> Components { get; }
}
