namespace Darvok.Deterministic.Events;

/// <summary>What a delivery tells a listener about its event.</summary>
public enum EventDeliveryKind
{
    /// <summary>Raised in a predicted tick; it may still be cancelled.</summary>
    Predicted,

    /// <summary>Raised in a verified tick and not delivered before: final.</summary>
    Verified,

    /// <summary>
    /// A prediction that came true when its tick was verified. Listeners of predictions had it
    /// already, so only listeners of verified events receive it.
    /// </summary>
    Confirmed,

    /// <summary>A delivered prediction that did not recur when its tick was verified.</summary>
    Cancelled,
}

/// <summary>How a delivered event came about.</summary>
public readonly struct EventDelivery
{
    public EventDelivery(int tick, EventDeliveryKind kind)
    {
        Tick = tick;
        Kind = kind;
    }

    public EventDelivery(int tick, bool isVerified)
        : this(tick, isVerified ? EventDeliveryKind.Verified : EventDeliveryKind.Predicted)
    {
    }

    public int Tick { get; }

    public EventDeliveryKind Kind { get; }

    /// <summary>True when the event happened in a verified tick (a final delivery).</summary>
    public bool IsVerified => Kind is EventDeliveryKind.Verified or EventDeliveryKind.Confirmed;

    /// <summary>True when an earlier predicted delivery of this event is withdrawn.</summary>
    public bool IsCancelled => Kind == EventDeliveryKind.Cancelled;

    /// <summary>Whether a listener with the given filter hears of this delivery.</summary>
    internal bool Reaches(bool onlyVerified) => Kind switch
    {
        EventDeliveryKind.Verified => true,
        EventDeliveryKind.Confirmed => onlyVerified,
        _ => !onlyVerified,
    };
}
