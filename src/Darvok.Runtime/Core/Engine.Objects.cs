using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.Core;

public sealed partial class Engine
{
    private readonly List<SceneObject> _objectsToDestroy = [];
    private readonly List<Behaviour> _behavioursToDestroy = [];
    private readonly List<SceneObject> _destroyScratch = [];
    private readonly List<Behaviour> _behaviourScratch = [];

    /// <summary>A new root object in the active scene.</summary>
    public SceneObject CreateObject(string name) => Scenes.ActiveScene.CreateObject(name);

    /// <summary>
    /// Clones <paramref name="template"/> and its children. References between objects and behaviours of
    /// the template's tree point into the clone afterwards; references outside the tree stay as they are.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null) => ObjectCloner.Clone(this, template, parent);

    /// <summary>Clones the template's object tree and returns the clone's counterpart of <paramref name="template"/>.</summary>
    public T Instantiate<T>(T template, Transform? parent = null) where T : Behaviour
    {
        var index = template.Object.BehaviourList.IndexOf(template);
        var clone = Instantiate(template.Object, parent);
        return (T)clone.BehaviourList[index];
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject target)
    {
        if (target.IsDestroyRequested || target.IsDestroyed)
        {
            return;
        }
        target.IsDestroyRequested = true;
        _objectsToDestroy.Add(target);
    }

    /// <summary>Destroys one behaviour at the end of the frame.</summary>
    public void Destroy(Behaviour target)
    {
        if (target.IsDestroyRequested || target.IsDestroyed)
        {
            return;
        }
        target.IsDestroyRequested = true;
        _behavioursToDestroy.Add(target);
    }

    public void DontDestroyOnLoad(SceneObject target) => Scenes.DontDestroyOnLoad(target);

    /// <summary>First behaviour of type <typeparamref name="T"/> among every loaded scene and the persistent one.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            var found = scene.FindObjectOfType<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return Scenes.PersistentScene.FindObjectOfType<T>(includeInactive);
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var scene in Scenes.LoadedScenes)
        {
            scene.FindObjectsOfType(results, includeInactive);
        }
        Scenes.PersistentScene.FindObjectsOfType(results, includeInactive);
    }

    internal void FlushDestroyed()
    {
        // Destroy requests made by OnDestroy handlers are served in the same flush.
        while (_behavioursToDestroy.Count > 0 || _objectsToDestroy.Count > 0)
        {
            _behaviourScratch.AddRange(_behavioursToDestroy);
            _behavioursToDestroy.Clear();
            foreach (var behaviour in _behaviourScratch)
            {
                if (behaviour.IsAttached && !behaviour.Object.IsDestroyed)
                {
                    Behaviours.DestroyNow(behaviour);
                }
            }
            _behaviourScratch.Clear();

            _destroyScratch.AddRange(_objectsToDestroy);
            _objectsToDestroy.Clear();
            DestroyTreeNow(_destroyScratch);
            _destroyScratch.Clear();
        }
    }

    internal void DestroyTreeNow(List<SceneObject> roots)
    {
        foreach (var root in roots)
        {
            if (root.IsDestroyed)
            {
                continue;
            }
            // Disable everything first (OnDisable through the hierarchy), then destroy bottom-up.
            root.IsDestroyRequested = true;
            MarkDestroyed(root);
            root.RefreshActiveInHierarchy();
            DestroyBehaviours(root);
            if (root.Transform.Parent is { } parent)
            {
                parent.DetachChildForDestroy(root.Transform);
            }
            else
            {
                root.Scene.RemoveRoot(root);
            }
        }
    }

    private static void MarkDestroyed(SceneObject target)
    {
        target.IsDestroyed = true;
        foreach (var child in target.Transform.Children)
        {
            MarkDestroyed(child.Object);
        }
    }

    private void DestroyBehaviours(SceneObject target)
    {
        foreach (var child in target.Transform.Children)
        {
            DestroyBehaviours(child.Object);
        }
        var behaviours = target.BehaviourList;
        for (var i = behaviours.Count - 1; i >= 0; i--)
        {
            if (i < behaviours.Count)
            {
                Behaviours.DestroyNow(behaviours[i]);
            }
        }
    }
}
