/*
 * Mirrors the fields of EventZoneTriggerIn, but does not prove that the robot left the zone, since
 * becoming visible again raises it too.
 */
using System.Runtime.InteropServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;

namespace Darvok.Simulation.Model.Events;

/// <summary>A robot left a zone (or became visible again).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EventZoneTriggerOut : ISimulationEvent
{
    public EntityHandle Zone;
    public EntityHandle Player;

    public const int ID = 17;

    public static int EventId => ID;
    public static bool VerifiedOnly => true;
}
