/*
 * Builds the frame on which content tests inspect entities: Create registers the component types,
 * makes a context with two systems, and initialises them for the given map, with 8 players and
 * seed 1.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Content;
using Darvok.Simulation.Content.Maps;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Tests.Content;

/// <summary>A first frame of a map with only the systems that turn content into entities.</summary>
internal static class ContentFrames
{
    public static Frame Create(GameContent content, ArenaMap map)
    {
        var registry = new ComponentRegistry();
        PhysicsComponents.Register(registry);
        ComponentSetup.Register(registry);
        var systems = new SystemBase[] { new EntityTemplateSystem(), new CustomAnimatorSystem() };
        var context = new SimulationContext(registry, content.Assets, systems, null, 60, 30);
        var frame = new Frame(context, content.CreateRuntimeConfig(map, 8, 1), new FrameContextUser())
        {
            Map = map.Guid,
        };
        // The map must be set before this call. No tick follows, so the map entities that tests
        // find are made here.
        frame.InitSystems();
        return frame;
    }
}
