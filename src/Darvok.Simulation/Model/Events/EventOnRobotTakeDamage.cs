/*
 * Links the hurt robot, the amount and the source as a child of EventRobotEvent; as Damage leaves
 * out the attacker's strength, it can differ from the health lost.
 */
using System.Runtime.InteropServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Math;

namespace Darvok.Simulation.Model.Events;

/// <summary>A robot was hurt; the damage before the attacker's strength.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EventOnRobotTakeDamage : ISimulationEvent
{
    public EntityHandle Robot;
    public Fixed64 Damage;
    public EntityHandle Source;

    public const int ID = 7;

    public static int EventId => ID;
    public static int ParentId => EventRobotEvent.ID;
}
