/*
 * Reports the dead robot and its killer as a child of EventRobotEvent, and only from verified
 * ticks, so a mispredicted death is not announced.
 */
using System.Runtime.InteropServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;

namespace Darvok.Simulation.Model.Events;

/// <summary>A robot died.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EventOnRobotDeath : ISimulationEvent
{
    public EntityHandle Robot;
    public EntityHandle Killer;

    public const int ID = 8;

    public static int EventId => ID;
    public static bool VerifiedOnly => true;
    public static int ParentId => EventRobotEvent.ID;
}
