namespace Darvok.Simulation.Model.Events;

/// <summary>The event types of the match.</summary>
public static class SimulationEvents
{
    /// <summary>Event types declared, ids 0 to 17.</summary>
    public const int EVENT_TYPE_COUNT = 18;
}
