namespace Darvok.Deterministic.Events;

/// <summary>A client listener of one event type.</summary>
public delegate void SimulationEventHandler<T>(in T ev, EventDelivery delivery) where T : unmanaged, ISimulationEvent;

/// <summary>
/// Client-side listeners of simulation events. Every subscription has an owner, so a view or a
/// service drops everything it subscribed at once when it stops. Handlers may subscribe and
/// unsubscribe while an event is being delivered; the change applies from the next delivery.
/// </summary>
public sealed class EventDispatcher
{
    private abstract class Channel
    {
        public abstract void Invoke(in EventRecord record, EventDelivery delivery);
        public abstract void RemoveOwner(object owner);
        public abstract bool IsEmpty { get; }
    }

    private sealed class Channel<T> : Channel where T : unmanaged, ISimulationEvent
    {
        private (object Owner, SimulationEventHandler<T> Handler, bool OnlyVerified)[] _listeners = Array.Empty<(object, SimulationEventHandler<T>, bool)>();

        public void Add(object owner, SimulationEventHandler<T> handler, bool onlyVerified)
        {
            var next = new (object, SimulationEventHandler<T>, bool)[_listeners.Length + 1];
            _listeners.CopyTo(next, 0);
            next[^1] = (owner, handler, onlyVerified);
            _listeners = next;
        }

        public void Remove(object owner, SimulationEventHandler<T> handler) =>
            _listeners = Array.FindAll(_listeners, l => !(ReferenceEquals(l.Owner, owner) && l.Handler == handler));

        public override void RemoveOwner(object owner) =>
            _listeners = Array.FindAll(_listeners, l => !ReferenceEquals(l.Owner, owner));

        public override bool IsEmpty => _listeners.Length == 0;

        public override void Invoke(in EventRecord record, EventDelivery delivery)
        {
            var listeners = _listeners;
            if (listeners.Length == 0)
            {
                return;
            }
            var ev = record.Read<T>();
            foreach (var (_, handler, onlyVerified) in listeners)
            {
                if (!delivery.Reaches(onlyVerified))
                {
                    continue;
                }
                try
                {
                    handler(in ev, delivery);
                }
                catch (Exception exception)
                {
                    Logging.SimulationLog.Exception($"A listener of {typeof(T).Name} failed.", exception);
                }
            }
        }
    }

    private readonly Dictionary<int, Channel> _channels = new();

    /// <summary>
    /// Adds a listener. With <paramref name="onlyVerified"/> it hears of an event once, when its
    /// tick is verified, and never of predictions or cancellations.
    /// </summary>
    public void Subscribe<T>(object owner, SimulationEventHandler<T> handler, bool onlyVerified = false) where T : unmanaged, ISimulationEvent
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        if (!_channels.TryGetValue(T.EventId, out var channel))
        {
            channel = new Channel<T>();
            _channels.Add(T.EventId, channel);
        }
        if (channel is not Channel<T> typed)
        {
            throw new InvalidOperationException($"Event id {T.EventId} is used by {typeof(T).Name} and by another event type.");
        }
        typed.Add(owner, handler, onlyVerified);
    }

    public void Unsubscribe<T>(object owner, SimulationEventHandler<T> handler) where T : unmanaged, ISimulationEvent
    {
        if (_channels.TryGetValue(T.EventId, out var channel) && channel is Channel<T> typed)
        {
            typed.Remove(owner, handler);
        }
    }

    /// <summary>Drops every subscription of <paramref name="owner"/>.</summary>
    public void UnsubscribeAll(object owner)
    {
        foreach (var channel in _channels.Values)
        {
            channel.RemoveOwner(owner);
        }
    }

    /// <summary>Whether anyone listens to events of this id.</summary>
    public bool HasListeners(int eventId) => _channels.TryGetValue(eventId, out var channel) && !channel.IsEmpty;

    /// <summary>Delivers an event to its type's listeners, then to its parent type's listeners.</summary>
    public void Dispatch(in EventRecord record, EventDelivery delivery)
    {
        if (_channels.TryGetValue(record.TypeId, out var channel))
        {
            channel.Invoke(record, delivery);
        }
        if (record.ParentId >= 0 && _channels.TryGetValue(record.ParentId, out var parent))
        {
            parent.Invoke(record, delivery);
        }
    }
}
