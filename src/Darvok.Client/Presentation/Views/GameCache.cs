/*
 * Each template has a stack of free, inactive instances; borrowing pops one, resets its local
 * transform and records which template it came from, and returning uses that record to find the
 * stack again. A deferred return leaves the instance borrowed while its delay counts down in the
 * tick, then goes through the same return path. A separate list holds the created instances
 * whether free or borrowed, so that shutdown can destroy them all.
 */
using Darvok.Client.Core;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Scenes;

namespace Darvok.Client.Presentation.Views;

/// <summary>
/// The match's pool of scene objects, keyed by the template they were made from. Instances are made at
/// initialisation or on first demand and kept until the scene goes, so short-lived views cost no allocation;
/// deferred returns reuse their records.
/// </summary>
public sealed class GameCache : GameService
{
    private static readonly LogGroup _log = Log.For("GameCache");

    private sealed class DeferredReturn
    {
        /// <summary>
        /// Null while the record waits in the pool, so a spare record keeps no instance reachable.
        /// </summary>
        public SceneObject? Instance;
        public float Delay;
    }

    /// <summary>
    /// Free instances by template. Keys are compared by reference, so two templates with the same
    /// name still get separate stacks.
    /// </summary>
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _cached = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Maps each instance in use to its template, which is how a return finds the right stack
    /// without the caller naming it.
    /// </summary>
    private readonly Dictionary<SceneObject, SceneObject> _borrowed = new(ReferenceEqualityComparer.Instance);
    private readonly List<DeferredReturn> _deferred = new(64);
    private readonly Stack<DeferredReturn> _pool = new(64);
    private readonly List<SceneObject> _all = new(256);

    /// <summary>Templates to instantiate at initialisation, each with a count.</summary>
    public List<(SceneObject Template, int Count)> PrecacheObjects { get; } = [];

    /// <summary>Instances created so far.</summary>
    public int CachedCount => _all.Count;

    /// <summary>Instances handed out now.</summary>
    public int BorrowedCount => _borrowed.Count;

    public SceneObject? Get(SceneObject template, bool activate = true, bool createIfEmpty = true) => Get(template, null, activate, createIfEmpty);

    /// <summary>
    /// With an empty stack this either creates one instance or, when creation is declined, logs a
    /// warning and returns null. The most recently returned instance is reused first.
    /// </summary>
    public SceneObject? Get(SceneObject template, Transform? parent, bool activate, bool createIfEmpty)
    {
        var stack = Stack(template);
        if (stack.Count == 0)
        {
            if (!createIfEmpty)
            {
                _log.Warning($"No instance of '{template.Name}' is available in the cache.");
                return null;
            }
            Create(template, stack);
        }
        var instance = stack.Pop();
        _borrowed.Add(instance, template);
        var transform = instance.Transform;
        if (parent is not null)
        {
            transform.SetParent(parent, worldPositionStays: false);
        }
        // Runs after parenting, so these values are relative to the new parent, and before
        // activation, so the instance does not become active at its previous user's position.
        transform.LocalPosition = System.Numerics.Vector3.Zero;
        transform.LocalRotation = System.Numerics.Quaternion.Identity;
        transform.LocalScale = System.Numerics.Vector3.One;
        if (activate)
        {
            instance.SetActive(true);
        }
        return instance;
    }

    /// <summary>The <typeparamref name="T"/> on an instance of the template's object.</summary>
    public T? Get<T>(T template, Transform? parent = null, bool activate = true, bool createIfEmpty = true) where T : Behaviour =>
        Get(template.Object, parent, activate, createIfEmpty)?.GetComponent<T>();

    public void Return(Behaviour component, bool deactivate = true) => Return(component.Object, deactivate);

    /// <summary>Takes back an instance this cache handed out; anything else is a programming error.</summary>
    public void Return(SceneObject instance, bool deactivate = true)
    {
        // Removing the entry first makes a second return of the same instance throw here, before
        // it could be pushed twice and handed to two borrowers.
        if (!_borrowed.Remove(instance, out var template))
        {
            throw new InvalidOperationException($"'{instance.Name}' was not handed out by the cache.");
        }
        if (deactivate)
        {
            instance.SetActive(false);
        }
        instance.Transform.SetParent(null, worldPositionStays: false);
        Stack(template).Push(instance);
    }

    /// <summary>
    /// Leaves the list's contents in place, so the caller must stop using the items itself.
    /// </summary>
    public void ReturnRange<T>(List<T> items, bool deactivate = true) where T : Behaviour
    {
        foreach (var item in items)
        {
            Return(item, deactivate);
        }
    }

    /// <summary>Takes the instance back after <paramref name="delay"/> seconds of frame time; until then it is left alone.</summary>
    public void ReturnDeferred(SceneObject instance, float delay)
    {
        // Whether the instance is borrowed is checked only when the delay runs out, so it must not
        // also be returned by hand in the meantime. A delay of zero or less ends at the next tick.
        var record = _pool.Count > 0 ? _pool.Pop() : new DeferredReturn();
        record.Instance = instance;
        record.Delay = delay;
        _deferred.Add(record);
    }

    /// <summary>Creates instances until at least <paramref name="desiredCount"/> are free for the template.</summary>
    public void Prepare(SceneObject template, int desiredCount)
    {
        // Only free instances count: with 2 free, 3 borrowed and 5 desired, 3 more are created.
        // Surplus instances are never removed.
        var stack = Stack(template);
        while (stack.Count < desiredCount)
        {
            Create(template, stack);
        }
    }

    protected override void OnInitialize()
    {
        foreach (var (template, count) in PrecacheObjects)
        {
            var stack = new Stack<SceneObject>(count);
            _cached[template] = stack;
            for (var i = 0; i < count; i++)
            {
                Create(template, stack);
            }
        }
    }

    protected override void OnTick()
    {
        var delta = Engine.Time.DeltaTime;
        // Walking backwards makes the swap removal below work: with 4 records and index 1 due,
        // record 3 moves into slot 1, and having been visited already it does not lose this tick's
        // time twice.
        for (var i = _deferred.Count - 1; i >= 0; i--)
        {
            var record = _deferred[i];
            record.Delay -= delta;
            if (record.Delay > 0)
            {
                continue;
            }
            _deferred[i] = _deferred[^1];
            _deferred.RemoveAt(_deferred.Count - 1);
            Return(record.Instance!, deactivate: true);
            record.Instance = null;
            _pool.Push(record);
        }
    }

    protected override void OnDeinitialize()
    {
        // Instances still waiting for a deferred return count as borrowed, so they are reported
        // here too.
        foreach (var instance in _borrowed.Keys)
        {
            _log.Error("Object " + instance.Name + " from cache was not returned");
        }
        _deferred.Clear();
        _borrowed.Clear();
        _cached.Clear();
        foreach (var instance in _all)
        {
            // An instance may already have been destroyed elsewhere, so only living ones are
            // destroyed.
            if (instance.IsAlive)
            {
                instance.Destroy();
            }
        }
        _all.Clear();
    }

    private Stack<SceneObject> Stack(SceneObject template)
    {
        if (!_cached.TryGetValue(template, out var stack))
        {
            stack = new Stack<SceneObject>(8);
            _cached.Add(template, stack);
        }
        return stack;
    }

    private void Create(SceneObject template, Stack<SceneObject> stack)
    {
        // The new instance is made inactive before it joins the stack, matching the state of a
        // normally returned one.
        var instance = Engine.Instantiate(template);
        instance.Name = template.Name;
        instance.SetActive(false);
        stack.Push(instance);
        _all.Add(instance);
    }
}
