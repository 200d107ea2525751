/*
 * Carries the owner's handle under id 5; being verified-only, it is dropped when raised in a
 * predicted tick.
 */
using System.Runtime.InteropServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;

namespace Darvok.Simulation.Model.Events;

/// <summary>A robot's weapon ability triggered.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EventAbilityTriggered : ISimulationEvent
{
    public EntityHandle Owner;

    public const int ID = 5;

    public static int EventId => ID;
    public static bool VerifiedOnly => true;
}
