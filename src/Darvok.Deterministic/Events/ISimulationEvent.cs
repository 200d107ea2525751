namespace Darvok.Deterministic.Events;

/// <summary>
/// A message from the simulation to the presentation: an unmanaged struct whose bytes, with its
/// type and tick, are its identity. Fields are laid out in declaration order; a child event
/// starts with its parent's fields, so a parent's listener can read the child as the parent.
/// Declare events with <c>[StructLayout(LayoutKind.Sequential, Pack = 1)]</c>: without padding
/// bytes, two events with equal fields always have equal bytes.
/// </summary>
public interface ISimulationEvent
{
    /// <summary>The fixed id of the event type.</summary>
    static abstract int EventId { get; }

    /// <summary>True for events raised only in verified ticks; in a predicted tick the raise does nothing.</summary>
    static virtual bool VerifiedOnly => false;

    /// <summary>The id of the parent event type, or −1.</summary>
    static virtual int ParentId => -1;
}
