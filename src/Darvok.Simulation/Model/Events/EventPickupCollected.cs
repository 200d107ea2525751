/*
 * Names both sides of the collection by handle; being verified-only, it is not raised for a pickup
 * that was merely predicted.
 */
using System.Runtime.InteropServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;

namespace Darvok.Simulation.Model.Events;

/// <summary>A robot collected a pickup.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EventPickupCollected : ISimulationEvent
{
    public EntityHandle Pickup;
    public EntityHandle Player;

    public const int ID = 15;

    public static int EventId => ID;
    public static bool VerifiedOnly => true;
}
