/*
 * Names the robot but not the weapon, so a receiver has to read that from the robot's state;
 * EventRobotEvent is its parent.
 */
using System.Runtime.InteropServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;

namespace Darvok.Simulation.Model.Events;

/// <summary>A robot's weapon in hand changed.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EventOnRobotChangeWeapon : ISimulationEvent
{
    public EntityHandle Robot;

    public const int ID = 11;

    public static int EventId => ID;
    public static int ParentId => EventRobotEvent.ID;
}
