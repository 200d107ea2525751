using Darvok.Runtime.Core;

namespace Darvok.Runtime.Scenes;

/// <summary>
/// A named object in a scene: a transform, an own active flag, and the behaviours attached to it.
/// Objects are made through <see cref="Scene.CreateObject"/>, <see cref="CreateChild"/> or by cloning a template.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<Behaviour> _behaviours = [];

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
    }

    public string Name { get; set; }

    public Scene Scene { get; private set; }

    public Engine Engine => Scene.Engine;

    public Transform Transform { get; }

    /// <summary>Render layer (0 to 31), matched against a camera's culling mask.</summary>
    public int Layer { get; set; }

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True when this object and every parent are active and the object is not destroyed.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Set when destruction has been requested; the object goes away at the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>False once the object is destroyed or its destruction requested; use it where an engine compares with null.</summary>
    public bool IsAlive => !IsDestroyed && !IsDestroyRequested;

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public SceneObject CreateChild(string name)
    {
        var child = Scene.CreateObject(name);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child;
    }

    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed)
        {
            return;
        }
        ActiveSelf = active;
        RefreshActiveInHierarchy();
    }

    public void Destroy() => Engine.Destroy(this);

    public override string ToString() => Name;

    internal void OnParentChanged(bool wasActive)
    {
        if (wasActive != ComputeActiveInHierarchy())
        {
            RefreshActiveInHierarchy();
        }
    }

    internal void NotifyHierarchyChanged()
    {
        for (var i = 0; i < _behaviours.Count; i++)
        {
            _behaviours[i].OnEngineHierarchyChanged();
        }
    }

    internal void MoveToSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.Object.MoveToSceneRecursive(scene);
        }
    }

    private bool ComputeActiveInHierarchy() =>
        ActiveSelf && !IsDestroyed && (Transform.Parent?.Object.ActiveInHierarchy ?? Scene.IsLoaded);

    internal void RefreshActiveInHierarchy()
    {
        var now = ComputeActiveInHierarchy();
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        // Parents wake and enable before their children, and disable before them too.
        for (var i = 0; i < _behaviours.Count && ActiveInHierarchy == now; i++)
        {
            var behaviour = _behaviours[i];
            if (now)
            {
                Engine.Behaviours.Activate(behaviour);
            }
            else
            {
                Engine.Behaviours.Deactivate(behaviour);
            }
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count && ActiveInHierarchy == now; i++)
        {
            children[i].Object.RefreshActiveInHierarchy();
        }
    }

    /// <summary>Active state as if freshly created in a scene: used when a scene object is first placed.</summary>
    internal void InitializeActiveState(bool activeInHierarchy) => ActiveInHierarchy = activeInHierarchy;

    internal void SetActiveSelfSilently(bool active) => ActiveSelf = active;

    internal List<Behaviour> BehaviourList => _behaviours;
}
