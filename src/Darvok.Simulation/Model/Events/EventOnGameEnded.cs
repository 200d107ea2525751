/*
 * Carries no data and is verified-only, so a predicted tick that reaches the end announces
 * nothing.
 */
using System.Runtime.InteropServices;
using Darvok.Deterministic.Events;

namespace Darvok.Simulation.Model.Events;

/// <summary>The match clock ran out.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EventOnGameEnded : ISimulationEvent
{
    public const int ID = 14;

    public static int EventId => ID;
    public static bool VerifiedOnly => true;
}
