/*
 * Carries the shooter under id 4; it declares no parent id, although it concerns one robot, and is
 * dropped in predicted ticks.
 */
using System.Runtime.InteropServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;

namespace Darvok.Simulation.Model.Events;

/// <summary>A robot fired.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EventOnWeaponShoot : ISimulationEvent
{
    public EntityHandle Robot;

    public const int ID = 4;

    public static int EventId => ID;
    public static bool VerifiedOnly => true;
}
