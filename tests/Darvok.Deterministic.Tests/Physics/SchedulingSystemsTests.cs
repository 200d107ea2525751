/*
 * Checks which entities are culled and how a map's entities are placed, each test on a
 * PhysicsWorld of its own. No test steps the world: culling is asked straight after the entities
 * are made, and the map's entities already exist once the constructor returns.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using static Darvok.Deterministic.Tests.Physics.PhysicsWorld;

namespace Darvok.Deterministic.Tests.Physics;

public class SchedulingSystemsTests
{
    [Fact]
    public void Without_an_area_nothing_is_culled()
    {
        var world = new PhysicsWorld();
        var far = world.Dynamic(V(5000, 0, 5000), Shape3D.Sphere(F(1)));
        Assert.False(CullingSystem3D.IsCulled(world.Frame, far));
        Assert.False(CullingSystem3D.IsCulled(world.Frame, EntityHandle.None));
    }

    [Fact]
    public void With_an_area_entities_outside_it_are_culled_while_the_system_is_enabled()
    {
        // The size acts as a half extent from the centre: z = -9 is inside, x = 11 is outside. The
        // far sphere of radius 1 reaches back to x = 10, yet it is still expected to be culled.
        var world = new PhysicsWorld(cullingArea: new CullingArea3D(FixedVector3.Zero, V(10, 10, 10)));
        var near = world.Dynamic(V(3, 0, -9), Shape3D.Sphere(F(1)));
        var far = world.Dynamic(V(11, 0, 0), Shape3D.Sphere(F(1)));
        // An entity given no components here, so no position was set that could lie outside the
        // area.
        var loose = world.Frame.Create();

        Assert.False(CullingSystem3D.IsCulled(world.Frame, near));
        Assert.True(CullingSystem3D.IsCulled(world.Frame, far));
        Assert.False(CullingSystem3D.IsCulled(world.Frame, loose));
        world.Frame.SystemDisable<CullingSystem3D>();
        Assert.False(CullingSystem3D.IsCulled(world.Frame, far));
    }

    [Fact]
    public void The_map_places_its_entities_in_order_at_their_positions_when_the_first_frame_starts()
    {
        var pickup = new EntityPrototype(new ComponentTemplate[]
        {
            new ComponentTemplate<PhysicsCollider3D>(PhysicsCollider3D.Create(Shape3D.Sphere(F(0.5)), isTrigger: true)),
        }) { Guid = new AssetGuid(200), Path = "Prototypes/Pickup" };
        var turned = FixedQuaternion.AngleAxisDegrees(F(90), FixedVector3.Up);
        var world = new PhysicsWorld(mapEntities: new[]
        {
            new MapEntity3D { Name = "Start A", Prototype = new EntityPrototypeRef(pickup.Guid), Position = V(1, 0, 2) },
            new MapEntity3D { Name = "Missing", Prototype = new EntityPrototypeRef(new AssetGuid(999)) },
            new MapEntity3D { Name = "Start B", Prototype = new EntityPrototypeRef(pickup.Guid), Position = V(-3, 0, 4), Rotation = turned },
        }, assets: new[] { pickup });

        // The middle entry names a prototype that is not among the assets, so it is skipped
        // without stopping the rest. Its place in the map still counts: Start B is looked up as 2,
        // not 1.
        Assert.Equal(2, world.Frame.EntityCount);
        var first = EntityTemplateSystem.FindMapEntity(world.Frame, 0);
        var third = EntityTemplateSystem.FindMapEntity(world.Frame, 2);
        Assert.Equal(EntityHandle.None, EntityTemplateSystem.FindMapEntity(world.Frame, 1));
        Assert.Equal(V(1, 0, 2), world.PositionOf(first));
        Assert.Equal(turned, world.Frame.Get<Transform3D>(third).Rotation);
        Assert.True(world.Frame.Get<PhysicsCollider3D>(third).IsTrigger);
        // Rising indices show that entities are created in map order.
        Assert.True(first.Index < third.Index);
    }
}
