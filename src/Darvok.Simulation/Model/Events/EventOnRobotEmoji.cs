/*
 * Pairs the sender with the emote's number as a child of EventRobotEvent; the lower-case field
 * keeps its spelling because renaming it would change the wire name.
 */
using System.Runtime.InteropServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;

namespace Darvok.Simulation.Model.Events;

/// <summary>A robot sent an emote.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EventOnRobotEmoji : ISimulationEvent
{
    public EntityHandle Robot;
#pragma warning disable IDE1006 // wire name
    public int index;
#pragma warning restore IDE1006

    public const int ID = 12;

    public static int EventId => ID;
    public static int ParentId => EventRobotEvent.ID;
}
