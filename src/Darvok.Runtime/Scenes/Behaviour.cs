using System.Collections;
using Darvok.Runtime.Core;
using Darvok.Runtime.Routines;

namespace Darvok.Runtime.Scenes;

/// <summary>
/// Base of everything attached to a scene object. Life cycle: <see cref="Awake"/> when the object is
/// first active, <see cref="OnEnable"/> / <see cref="OnDisable"/> as the behaviour and the object's
/// active state in the hierarchy change, <see cref="Start"/> before the first update,
/// <see cref="Update"/> and <see cref="LateUpdate"/> once per frame, <see cref="OnDestroy"/> at the
/// end of the frame in which it was destroyed.
/// </summary>
public abstract class Behaviour
{
    private bool _enabled = true;
    private List<Routine>? _routines;

    public SceneObject Object { get; private set; } = null!;

    public Transform Transform => Object.Transform;

    public Engine Engine => Object.Engine;

    public GameTime Time => Object.Engine.Time;

    public Inputs.Input Input => Object.Engine.Input;

    public string Name => Object.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (IsAttached && Object.ActiveInHierarchy && !IsDestroyed)
            {
                if (value)
                {
                    Engine.Behaviours.Activate(this);
                }
                else
                {
                    Engine.Behaviours.Deactivate(this);
                }
            }
        }
    }

    /// <summary>True between <see cref="OnEnable"/> and <see cref="OnDisable"/>.</summary>
    public bool IsActiveAndEnabled { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public bool IsDestroyRequested { get; internal set; }

    /// <summary>False once destroyed or its destruction requested.</summary>
    public bool IsAlive => IsAttached && !IsDestroyed && !IsDestroyRequested && !Object.IsDestroyRequested;

    internal bool IsAttached => Object is not null;

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    internal int LateUpdateSlot { get; set; } = -1;

    internal bool IsStartPending { get; set; }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Object.GetComponentInParent<T>(includeInactive);

    public void Destroy() => Engine.Destroy(this);

    /// <summary>
    /// Runs <paramref name="routine"/> to its first yield now, then resumes it once per frame. It stops when
    /// this behaviour is disabled or destroyed. On a behaviour that is not active and enabled it does not start.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (_routines is null)
        {
            return;
        }
        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            if (i < _routines.Count)
            {
                _routines[i].Stop();
            }
        }
        _routines.Clear();
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void RunAwake() => Awake();

    internal void RunOnEnable() => OnEnable();

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunOnDisable() => OnDisable();

    internal void RunOnDestroy() => OnDestroy();

    /// <summary>Engine-side registration of built-in behaviours (renderers, cameras, sources), run before <see cref="OnEnable"/>.</summary>
    internal virtual void OnEngineEnable()
    {
    }

    /// <summary>Engine-side unregistration, run after <see cref="OnDisable"/>.</summary>
    internal virtual void OnEngineDisable()
    {
    }

    /// <summary>The object moved to another parent or to another place among its siblings (the UI re-lays itself out).</summary>
    internal virtual void OnEngineHierarchyChanged()
    {
    }

    /// <summary>Called on a fresh clone after every reference inside the cloned tree has been remapped.</summary>
    internal virtual void OnClonedFrom(Behaviour source)
    {
    }

    internal void Attach(SceneObject owner) => Object = owner;

    internal void TrackRoutine(Routine routine) => (_routines ??= []).Add(routine);

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    /// <summary>Puts the engine-owned fields of a member-wise copy back to a fresh, unattached state.</summary>
    internal void ResetForClone()
    {
        Object = null!;
        _routines = null;
        IsActiveAndEnabled = false;
        IsDestroyed = false;
        IsDestroyRequested = false;
        IsAwake = false;
        IsStarted = false;
        IsStartPending = false;
        UpdateSlot = -1;
        LateUpdateSlot = -1;
    }
}
