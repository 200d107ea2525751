/*
 * Announces the start without a payload, and only from verified ticks, so a predicted start stays
 * silent.
 */
using System.Runtime.InteropServices;
using Darvok.Deterministic.Events;

namespace Darvok.Simulation.Model.Events;

/// <summary>Play began.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EventGameStarted : ISimulationEvent
{
    public const int ID = 13;

    public static int EventId => ID;
    public static bool VerifiedOnly => true;
}
