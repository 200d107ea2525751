using System.Runtime.InteropServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;

namespace Darvok.Simulation.Model.Events;

/// <summary>The parent of every event about one robot; never raised by itself.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EventRobotEvent : ISimulationEvent
{
    public EntityHandle Robot;

    public const int ID = 6;

    public static int EventId => ID;
}
