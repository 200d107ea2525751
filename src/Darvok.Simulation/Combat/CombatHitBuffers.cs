using Darvok.Deterministic.Physics;

namespace Darvok.Simulation.Combat;

/// <summary>
/// Scratch hit buffers of the combat queries, one set per thread: peers simulated side by side
/// never share them, and a tick allocates nothing once they exist. A bullet's contact test and
/// its blast use different buffers because the blast runs while the contact hits are still read.
/// </summary>
internal static class CombatHitBuffers
{
    private const int CAPACITY = 128;

    [ThreadStatic]
    private static PhysicsHitBuffer3D? _contact;

    [ThreadStatic]
    private static PhysicsHitBuffer3D? _blast;

    public static PhysicsHitBuffer3D Contact => _contact ??= new PhysicsHitBuffer3D(CAPACITY);

    public static PhysicsHitBuffer3D Blast => _blast ??= new PhysicsHitBuffer3D(CAPACITY);

    [ThreadStatic]
    private static PhysicsTargets3D? _robots;

    /// <summary>What a bullet can touch besides walls: the entities with a status, gathered by the bullets' system.</summary>
    public static PhysicsTargets3D Robots => _robots ??= new PhysicsTargets3D();

    /// <summary>Every layer: the combat queries never filter by layer.</summary>
    public const int ALL_LAYERS = -1;
}
