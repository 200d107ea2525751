/*
 * Copies the bullet's last values, with a hash code in place of its handle, so a receiver need not
 * look up an entity that has ended.
 */
using System.Runtime.InteropServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Math;

namespace Darvok.Simulation.Model.Events;

/// <summary>A bullet ended: where, how fast, and which robot fired it.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct EventOnBulletDestroyed : ISimulationEvent
{
    /// <summary>
    /// Field order is the memory layout here, since the struct is sequential and packed without
    /// padding.
    /// </summary>
    public int BulletRefHashCode;
    public EntityHandle Robot;
    public FixedVector2 BulletPosition;
    public FixedVector3 BulletDirection;
    public long BulletDataId;

    public const int ID = 0;

    public static int EventId => ID;
}
