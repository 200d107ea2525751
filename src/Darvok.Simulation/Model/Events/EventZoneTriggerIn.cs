/*
 * Pairs a zone with the robot that entered it, as the counterpart of EventZoneTriggerOut, and goes
 * out from verified ticks only.
 */
using System.Runtime.InteropServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;

namespace Darvok.Simulation.Model.Events;

/// <summary>A robot entered a zone.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EventZoneTriggerIn : ISimulationEvent
{
    public EntityHandle Zone;
    public EntityHandle Player;

    public const int ID = 16;

    public static int EventId => ID;
    public static bool VerifiedOnly => true;
}
