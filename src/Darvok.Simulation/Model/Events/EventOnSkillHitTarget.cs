/*
 * Holds id 3 without a payload, so it names neither the skill nor the target.
 */
using System.Runtime.InteropServices;
using Darvok.Deterministic.Events;

namespace Darvok.Simulation.Model.Events;

/// <summary>Declared for skills; never raised.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EventOnSkillHitTarget : ISimulationEvent
{
    public const int ID = 3;

    public static int EventId => ID;
}
