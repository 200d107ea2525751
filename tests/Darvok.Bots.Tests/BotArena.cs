/*
 * Builds a small frame in which bot decisions can be tested without playing a match. Components
 * are registered before the context is made, and the context before the frame. The entity template
 * system is the only one installed and no tick is run here, so robots stay where AddRobot puts
 * them.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Content;
using Darvok.Simulation.Model;

namespace Darvok.Bots.Tests;

/// <summary>A frame of the courtyard (a pillar of half size 2 at the origin) with robots placed by hand.</summary>
internal sealed class BotArena
{
    public BotArena()
    {
        var content = GameContent.Load();
        var map = content.FindMap("Courtyard")!;
        var registry = new ComponentRegistry();
        PhysicsComponents.Register(registry);
        ComponentSetup.Register(registry);
        var context = new SimulationContext(registry, content.Assets, new SystemBase[] { new EntityTemplateSystem() }, null, 60, 30);
        Frame = new Frame(context, content.CreateRuntimeConfig(map, 8, 1), new FrameContextUser()) { Map = map.Guid };
        Frame.InitSystems();
    }

    public Frame Frame { get; }

    /// <summary>
    /// PlayerRef ties the robot to its slot, the number a BotBrain is created with. Height is fixed
    /// at 1, and a null rotation means unturned.
    /// </summary>
    public EntityHandle AddRobot(int slot, int x, int z, FixedQuaternion? rotation = null)
    {
        var robot = Frame.Create(GameContent.RobotPrototype);
        Frame.Get<MyPlayer>(robot).PlayerRef = slot;
        Frame.Set(robot, Transform3D.Create(new FixedVector3(x, 1, z), rotation ?? FixedQuaternion.Identity));
        return robot;
    }
}
