using Darvok.Client.Core;
using Darvok.Deterministic.Core;
using Darvok.Runtime.Scenes;

namespace Darvok.Client.Presentation.Views;

/// <summary>The scene object that shows one simulation entity: which entity, and the template it was taken from.</summary>
public sealed class EntityView : CoreBehaviour
{
    public EntityHandle EntityRef { get; internal set; }

    public EntityViewKind Kind { get; init; }

    /// <summary>The template the cache made this instance from.</summary>
    public SceneObject? Template { get; internal set; }

    /// <summary>The view components below this object, found once.</summary>
    public IReadOnlyList<EntityComponent> Components => _components ??= FindComponents();

    /// <summary>The frame stamp of the last update that saw the entity.</summary>
    internal long SeenStamp;

    private List<EntityComponent>? _components;

    private List<EntityComponent> FindComponents()
    {
        var list = new List<EntityComponent>(8);
        Object.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}

/// <summary>The kinds of entity that have a view template: robots, bullets and pickups.</summary>
public enum EntityViewKind
{
    Robot,
    Bullet,
    Pickup,
}
