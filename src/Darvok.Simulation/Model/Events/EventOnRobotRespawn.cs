/*
 * Carries the revived robot as a child of EventRobotEvent; unlike the creation and death events,
 * it does not declare itself verified-only.
 */
using System.Runtime.InteropServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;

namespace Darvok.Simulation.Model.Events;

/// <summary>A dead robot came back.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EventOnRobotRespawn : ISimulationEvent
{
    public EntityHandle Robot;

    public const int ID = 10;

    public static int EventId => ID;
    public static int ParentId => EventRobotEvent.ID;
}
