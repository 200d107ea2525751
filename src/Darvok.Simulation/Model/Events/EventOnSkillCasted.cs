/*
 * Holds id 1 without a payload; FrameEvents.OnSkillCasted is the method that builds it.
 */
using System.Runtime.InteropServices;
using Darvok.Deterministic.Events;

namespace Darvok.Simulation.Model.Events;

/// <summary>Declared for skills; never raised.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EventOnSkillCasted : ISimulationEvent
{
    public const int ID = 1;

    public static int EventId => ID;
}
