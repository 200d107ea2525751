/*
 * Central place where tests get a component registry, a context and a frame. Frame calls Context,
 * which calls Components, and each step fills in defaults for whatever the test leaves out.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Commands;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Systems;

namespace Darvok.Deterministic.Tests.Fixtures;

/// <summary>Builds small simulations for engine tests.</summary>
public static class TestSimulation
{
    public static ComponentRegistry Components(List<string>? removals = null)
    {
        var registry = new ComponentRegistry();
        registry.Register<Position>(serializer: Position.Serialize);
        // The hook records entity index and health value, such as "hook 3 50", only when the
        // caller passed a list.
        registry.Register<Health>(serializer: Health.Serialize,
            onRemoved: (FrameBase _, EntityHandle e, ref Health h) => removals?.Add($"hook {e.Index} {h.Value}"));
        registry.Register<Marker>(serializer: Marker.Serialize);
        registry.Register<Roster>(ComponentFlags.Singleton, Roster.Serialize,
            onRemoved: (FrameBase f, EntityHandle _, ref Roster r) =>
            {
                // The list lives on the frame heap, so removing the component must free it;
                // clearing the field then leaves no handle to the freed block.
                f.FreeList(r.Members.List);
                r.Members = default;
            });
        return registry;
    }

    public static SimulationContext Context(
        IEnumerable<SystemBase>? systems = null,
        AssetDatabase? assets = null,
        CommandRegistry? commands = null,
        List<string>? removals = null,
        int playerCount = 4) =>
        new(Components(removals), assets ?? new AssetDatabase(), systems ?? Array.Empty<SystemBase>(), commands, 60, playerCount);

    /// <summary>
    /// Without an argument each call builds a new context, and frames from two such calls cannot be
    /// copied into one another.
    /// </summary>
    public static FrameBase Frame(SimulationContext? context = null) => new(context ?? Context());
}
