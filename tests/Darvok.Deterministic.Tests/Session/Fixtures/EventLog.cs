/*
 * Subscribes to four event types on a `SessionRunner`, once unfiltered and once with
 * `onlyVerified`, and turns each delivery into a line of text. Tests compare the two lists to see
 * what was delivered, in which order and at which tick. Listening starts in the constructor, so
 * earlier deliveries are missed.
 */
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Tests.Session.Game;

namespace Darvok.Deterministic.Tests.Session.Fixtures;

/// <summary>Two listeners of the test game's events: one of everything, one of verified events only.</summary>
public sealed class EventLog
{
    public List<string> All { get; } = new();

    public List<string> VerifiedOnly { get; } = new();

    public EventLog(SessionRunner runner)
    {
        var all = new object();
        var verified = new object();
        // A predicted press in slot 1 at tick 4 reads "Predicted down 1@4"; tests match these
        // strings exactly.
        runner.Events.Subscribe(all, (in ButtonDownEvent e, EventDelivery d) => All.Add($"{d.Kind} down {e.Slot}@{d.Tick}"));
        runner.Events.Subscribe(all, (in RobotSpawnedEvent e, EventDelivery d) => All.Add($"{d.Kind} spawned {e.Slot}@{d.Tick}"));
        runner.Events.Subscribe(all, (in PingedEvent e, EventDelivery d) => All.Add($"{d.Kind} ping {e.Value}@{d.Tick}"));
        runner.Events.Subscribe(all, (in CounterStoppedEvent e, EventDelivery d) => All.Add($"{d.Kind} stopped {e.Counter}@{d.Tick}"));
        runner.Events.Subscribe(verified, (in ButtonDownEvent e, EventDelivery d) => VerifiedOnly.Add($"{d.Kind} down {e.Slot}@{d.Tick}"), onlyVerified: true);
        runner.Events.Subscribe(verified, (in RobotSpawnedEvent e, EventDelivery d) => VerifiedOnly.Add($"{d.Kind} spawned {e.Slot}@{d.Tick}"), onlyVerified: true);
        runner.Events.Subscribe(verified, (in PingedEvent e, EventDelivery d) => VerifiedOnly.Add($"{d.Kind} ping {e.Value}@{d.Tick}"), onlyVerified: true);
        runner.Events.Subscribe(verified, (in CounterStoppedEvent e, EventDelivery d) => VerifiedOnly.Add($"{d.Kind} stopped {e.Counter}@{d.Tick}"), onlyVerified: true);
        AllOwner = all;
    }

    /// <summary>
    /// The owner of the unfiltered subscriptions only; those behind `VerifiedOnly` have an owner of
    /// their own.
    /// </summary>
    public object AllOwner { get; }
}
