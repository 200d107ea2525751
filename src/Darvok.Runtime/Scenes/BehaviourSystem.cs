using System.Collections.Concurrent;
using System.Reflection;
using Darvok.Runtime.Logging;

namespace Darvok.Runtime.Scenes;

/// <summary>Drives the behaviour life cycle: wake, enable, start, update, late update, disable, destroy.</summary>
public sealed class BehaviourSystem
{
    private static readonly LogGroup _log = Log.For("Behaviours");
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> _overrides = new();

    private readonly BehaviourList _updates = new(late: false);
    private readonly BehaviourList _lateUpdates = new(late: true);
    private readonly List<Behaviour> _pendingStarts = [];
    private readonly List<Behaviour> _startsRunning = [];
    private readonly Action<Behaviour> _update = b => Invoke(b, static x => x.RunUpdate(), "Update");
    private readonly Action<Behaviour> _lateUpdate = b => Invoke(b, static x => x.RunLateUpdate(), "LateUpdate");

    internal BehaviourSystem()
    {
    }

    /// <summary>Behaviours that take part in the update step now.</summary>
    public int UpdatingCount => _updates.Count;

    internal void Activate(Behaviour behaviour)
    {
        // An earlier behaviour's Awake or OnEnable may have deactivated the object meanwhile.
        if (behaviour.IsDestroyed || !behaviour.Object.ActiveInHierarchy)
        {
            return;
        }
        if (!behaviour.IsAwake)
        {
            behaviour.IsAwake = true;
            Invoke(behaviour, static b => b.RunAwake(), "Awake");
            // Awake may have disabled, deactivated or destroyed its own object.
            if (!behaviour.Object.ActiveInHierarchy || behaviour.IsDestroyed)
            {
                return;
            }
        }
        if (!behaviour.Enabled || behaviour.IsActiveAndEnabled)
        {
            return;
        }
        behaviour.IsActiveAndEnabled = true;
        var (update, late) = Overrides(behaviour.GetType());
        if (update)
        {
            _updates.Add(behaviour);
        }
        if (late)
        {
            _lateUpdates.Add(behaviour);
        }
        if (!behaviour.IsStarted && !behaviour.IsStartPending)
        {
            behaviour.IsStartPending = true;
            _pendingStarts.Add(behaviour);
        }
        behaviour.OnEngineEnable();
        Invoke(behaviour, static b => b.RunOnEnable(), "OnEnable");
    }

    internal void Deactivate(Behaviour behaviour)
    {
        if (!behaviour.IsActiveAndEnabled)
        {
            return;
        }
        behaviour.IsActiveAndEnabled = false;
        _updates.Remove(behaviour);
        _lateUpdates.Remove(behaviour);
        behaviour.StopAllRoutines();
        Invoke(behaviour, static b => b.RunOnDisable(), "OnDisable");
        behaviour.OnEngineDisable();
    }

    internal void DestroyNow(Behaviour behaviour)
    {
        if (behaviour.IsDestroyed)
        {
            return;
        }
        Deactivate(behaviour);
        behaviour.IsDestroyed = true;
        if (behaviour.IsAwake)
        {
            Invoke(behaviour, static b => b.RunOnDestroy(), "OnDestroy");
        }
        behaviour.Object.RemoveBehaviour(behaviour);
    }

    internal void RunStarts()
    {
        if (_pendingStarts.Count == 0)
        {
            return;
        }
        // Behaviours enabled by a Start wait for the next frame's start step.
        _startsRunning.AddRange(_pendingStarts);
        _pendingStarts.Clear();
        foreach (var behaviour in _startsRunning)
        {
            behaviour.IsStartPending = false;
            if (!behaviour.IsActiveAndEnabled || behaviour.IsStarted)
            {
                // Disabled before its first frame: it starts when it is enabled again.
                continue;
            }
            behaviour.IsStarted = true;
            Invoke(behaviour, static b => b.RunStart(), "Start");
        }
        _startsRunning.Clear();
    }

    internal void RunUpdates() => _updates.Walk(_update);

    internal void RunLateUpdates() => _lateUpdates.Walk(_lateUpdate);

    private static void Invoke(Behaviour behaviour, Action<Behaviour> call, string step)
    {
        // A behaviour enabled this frame after the start step updates from the next frame on.
        if ((step == "Update" || step == "LateUpdate") && (!behaviour.IsStarted || !behaviour.IsActiveAndEnabled))
        {
            return;
        }
        try
        {
            call(behaviour);
        }
        catch (Exception error)
        {
            // One failing behaviour must not stop the frame for everything else.
            _log.Error($"{step} of {behaviour.GetType().Name} on '{behaviour.Object.Name}' failed: {error}");
        }
    }

    private static (bool Update, bool LateUpdate) Overrides(Type type) =>
        _overrides.GetOrAdd(type, static t => (IsOverridden(t, "Update"), IsOverridden(t, "LateUpdate")));

    private static bool IsOverridden(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}
