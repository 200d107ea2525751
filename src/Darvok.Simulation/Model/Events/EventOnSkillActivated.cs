/*
 * Holds id 2 with a position as its payload; FrameEvents.OnSkillActivated is the method that fills
 * it in.
 */
using System.Runtime.InteropServices;
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Math;

namespace Darvok.Simulation.Model.Events;

/// <summary>Declared for skills; never raised.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EventOnSkillActivated : ISimulationEvent
{
    public FixedVector2 SkillPosition;

    public const int ID = 2;

    public static int EventId => ID;
}
