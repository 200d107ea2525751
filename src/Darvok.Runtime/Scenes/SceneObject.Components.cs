/*
 * Attaches behaviours to a scene object and finds them by type on the object itself, down its
 * children or up its parents. Searches go by the object's active state, not by a behaviour's
 * Enabled flag, so disabled behaviours are found too. The list-filling searches clear the caller's
 * list once and then collect through the private Append methods.
 */
namespace Darvok.Runtime.Scenes;

public sealed partial class SceneObject
{
    public T AddComponent<T>() where T : Behaviour, new() => AddComponent(new T());

    /// <summary>Attaches a behaviour made by the caller (for behaviours with constructor arguments).</summary>
    public T AddComponent<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.IsAttached)
        {
            throw new InvalidOperationException($"{behaviour.GetType().Name} is already attached to '{behaviour.Object.Name}'.");
        }
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a behaviour to the destroyed object '{Name}'.");
        }
        // Object must be set first, because Activate reads it.
        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        if (ActiveInHierarchy)
        {
            // Awake, and OnEnable if the behaviour is enabled, run before this method returns, so
            // values the caller sets on the result come too late for them. On an inactive object
            // neither runs yet.
            Engine.Behaviours.Activate(behaviour);
        }
        return behaviour;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var behaviour in _behaviours)
        {
            // A behaviour stays in the list while its OnDestroy runs, so the flag has to be
            // checked. One whose destruction is only requested is still returned.
            if (behaviour is T match && !behaviour.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // When the method returns false, component is null despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    /// <summary>First match on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            // The whole branch is skipped without visiting the children.
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        AppendComponentsInChildren(results, includeInactive);
    }

    /// <summary>First match on this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.Object.ActiveInHierarchy)
            {
                // Goes on upwards instead of stopping, since an inactive object can have an active
                // parent that matches.
                continue;
            }
            var found = t.Object.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        // Starts at this object, so its own matches come before those of its parents.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (includeInactive || t.Object.ActiveInHierarchy)
            {
                t.Object.AppendComponents(results);
            }
        }
    }

    /// <summary>
    /// The last step of BehaviourSystem.DestroyNow. The behaviour keeps its Object, so AddComponent
    /// refuses to attach it again.
    /// </summary>
    internal void RemoveBehaviour(Behaviour behaviour) => _behaviours.Remove(behaviour);

    private void AppendComponents<T>(List<T> results) where T : class
    {
        foreach (var behaviour in _behaviours)
        {
            if (behaviour is T match && !behaviour.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>
    /// Recurses here and not through GetComponentsInChildren, which would clear the matches already
    /// gathered at each child.
    /// </summary>
    private void AppendComponentsInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        AppendComponents(results);
        foreach (var child in Transform.Children)
        {
            child.Object.AppendComponentsInChildren(results, includeInactive);
        }
    }
}
