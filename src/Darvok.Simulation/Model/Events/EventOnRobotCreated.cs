/*
 * Combines a parent id, which ties it to EventRobotEvent, with the verified-only mark, so a spawn
 * in a predicted tick is not announced.
 */
using System.Runtime.InteropServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;

namespace Darvok.Simulation.Model.Events;

/// <summary>A robot was spawned.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EventOnRobotCreated : ISimulationEvent
{
    public EntityHandle Robot;

    public const int ID = 9;

    public static int EventId => ID;
    public static bool VerifiedOnly => true;
    public static int ParentId => EventRobotEvent.ID;
}
