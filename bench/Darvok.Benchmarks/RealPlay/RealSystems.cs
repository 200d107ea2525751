/*
 * Turns a system's short type name into its index in a frame's schedule. One table of types feeds
 * both the list of names and the lookup, so a name taken from the list resolves to a type, and the
 * frame's simulation then supplies the index.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Combat;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Health;
using Darvok.Simulation.Model;
using Darvok.Simulation.Movement;

namespace Darvok.Benchmarks.RealPlay;

/// <summary>The match's systems by name, in the schedule's order.</summary>
internal static class RealSystems
{
    private static readonly Type[] Types =
    [
        typeof(CullingSystem3D), typeof(PhysicsSystem3D), typeof(EntityTemplateSystem), typeof(PlayerSystem), typeof(MovementSystem),
        typeof(PickupSystem), typeof(StatusSystem), typeof(ScoreSystem), typeof(RespawnSystem), typeof(ZoneEffectSystem),
        typeof(WeaponSystem), typeof(BulletSystem), typeof(GameplaySystem), typeof(CustomAnimatorSystem),
    ];

    public static IEnumerable<string> Names => Types.Select(t => t.Name);

    /// <summary>The schedule index of the named system in the frame's simulation.</summary>
    public static int IndexOf(Frame frame, string name)
    {
        var type = Types.FirstOrDefault(t => t.Name == name) ?? throw new ArgumentException($"No system is named {name}.", nameof(name));
        // The index comes from the simulation and not from the position in the table, so
        // reordering the table changes only the order in which names are listed.
        int index = frame.Simulation.IndexOfSystem(type);
        return index >= 0 ? index : throw new ArgumentException($"{name} is not in the schedule.", nameof(name));
    }
}
