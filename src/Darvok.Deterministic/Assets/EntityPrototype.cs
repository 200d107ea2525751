namespace Darvok.Deterministic.Assets;

/// <summary>A template of an entity: the components a new entity gets, in order.</summary>
public class EntityPrototype : AssetObject
{
    private readonly ComponentTemplate[] _components;

    public EntityPrototype(IEnumerable<ComponentTemplate> components)
    {
        _components = components.ToArray();
    }

    public IReadOnlyList<ComponentTemplate> Components => _components;

    /// <summary>The components as the array they are kept in: walking it allocates no enumerator, as an entity is made in a tick.</summary>
    internal ReadOnlySpan<ComponentTemplate> Templates => _components;
}
