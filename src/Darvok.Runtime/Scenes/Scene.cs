/*
 * Holds the ordered list of root objects of one scene and searches their trees for components.
 * Descendants are reached through the roots, so moving or unloading a scene starts from this list.
 * SceneManager creates scenes, switches IsLoaded and uses the internal root methods to merge,
 * unload or keep objects.
 */
using Darvok.Runtime.Core;

namespace Darvok.Runtime.Scenes;

/// <summary>A set of root objects, loaded from a registered builder or made at run time.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(Engine engine, string name, int handle)
    {
        Engine = engine;
        Name = name;
        Handle = handle;
    }

    public Engine Engine { get; }

    public string Name { get; }

    /// <summary>Distinguishes two loads of the same scene name.</summary>
    public int Handle { get; }

    /// <summary>
    /// Cleared by SceneManager on unload or merge; from then on CreateObject throws.
    /// </summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>
    /// A live view of the list, not a snapshot, so it changes as roots come and go.
    /// </summary>
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public SceneObject CreateObject(string name)
    {
        if (!IsLoaded && this != Engine.Scenes.PersistentScene)
        {
            throw new InvalidOperationException($"Scene '{Name}' is not loaded.");
        }
        var created = new SceneObject(name, this);
        created.InitializeActiveState(IsLoaded);
        _roots.Add(created);
        return created;
    }

    /// <summary>First active behaviour of type <typeparamref name="T"/> on any object of this scene.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // GetComponentsInChildren clears the list it is given, so each root fills a scratch list.
        // The caller's list is only appended to: 2 entries plus roots yielding 3 and 1 make 6.
        var scratch = new List<T>();
        foreach (var root in _roots)
        {
            root.GetComponentsInChildren(scratch, includeInactive);
            results.AddRange(scratch);
        }
    }

    public override string ToString() => Name;

    internal int IndexOfRoot(SceneObject root) => _roots.IndexOf(root);

    /// <summary>
    /// Changes only the list; SceneManager also calls MoveToSceneRecursive on the object when it
    /// changes scene.
    /// </summary>
    internal void AddRoot(SceneObject root) => _roots.Add(root);

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    internal void MoveRoot(SceneObject root, int index)
    {
        _roots.Remove(root);
        // The index counts positions after the removal: moving A to 2 in A, B, C gives B, C, A.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), root);
    }

    internal List<SceneObject> TakeRoots()
    {
        // The caller gets its own copy, so it can destroy or move the roots while walking it.
        var taken = new List<SceneObject>(_roots);
        _roots.Clear();
        return taken;
    }
}
