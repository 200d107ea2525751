using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using static Darvok.Deterministic.Tests.Physics.PhysicsWorld;

namespace Darvok.Deterministic.Tests.Physics;

/// <summary>
/// Queries keep one bound on every collider's reach for a tick while the colliders stay as they
/// were. A collider that grows far beyond its neighbours must still be found at once, however it
/// was changed, except through a reference taken before an earlier query of the same tick.
/// </summary>
public class ReachBoundTests
{
    private readonly PhysicsHitBuffer3D _hits = new();

    // A small sphere 10 units from the probe point: found only once it grows past 10.
    private static (PhysicsWorld World, EntityHandle Far) SmallFarSphere()
    {
        var world = new PhysicsWorld();
        world.Kinematic(V(0, 1, 0), Shape3D.Sphere(F(0.5)));
        var far = world.Kinematic(V(10, 1, 0), Shape3D.Sphere(F(0.5)));
        return (world, far);
    }

    private int FoundAtOrigin(PhysicsWorld world) =>
        world.Frame.OverlapShape3D(Shape3D.Sphere(F(1)), V(0, 1, 0), FixedQuaternion.Identity, -1, PhysicsQueryKinds.All, _hits);

    public static TheoryData<string> Changes => new() { "get", "try get", "set", "remove and add", "iterate", "filter" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_collider_grown_after_a_query_is_found_by_the_next_query_of_the_same_tick(string change)
    {
        var (world, far) = SmallFarSphere();
        var frame = world.Frame;
        Assert.Equal(1, FoundAtOrigin(world));
        var big = Shape3D.Sphere(F(12));

        switch (change)
        {
            case "get":
                frame.Get<PhysicsCollider3D>(far).Shape = big;
                break;
            case "try get":
                frame.TryGetRef<PhysicsCollider3D>(far, out _).Shape = big;
                break;
            case "set":
                frame.Set(far, PhysicsCollider3D.Create(big));
                break;
            case "remove and add":
                frame.Remove<PhysicsCollider3D>(far);
                frame.Add(far, PhysicsCollider3D.Create(big));
                break;
            case "iterate":
                foreach (var item in frame.Iterate<PhysicsCollider3D>())
                {
                    if (item.Entity == far)
                    {
                        item.Component.Shape = big;
                    }
                }
                break;
            case "filter":
                var filter = frame.Filter<Transform3D, PhysicsCollider3D>();
                while (filter.Next(out var entity))
                {
                    if (entity == far)
                    {
                        filter.Component2.Shape = big;
                    }
                }
                break;
        }

        Assert.Equal(2, FoundAtOrigin(world));
    }

    [Fact]
    public void A_shape_grown_through_a_reference_held_across_a_query_is_found_from_the_next_tick()
    {
        var (world, far) = SmallFarSphere();
        ref var collider = ref world.Frame.Get<PhysicsCollider3D>(far);
        Assert.Equal(1, FoundAtOrigin(world));

        collider.Shape = Shape3D.Sphere(F(12));
        Assert.Equal(1, FoundAtOrigin(world)); // the bound of this tick still holds
        world.Frame.Number++;
        Assert.Equal(2, FoundAtOrigin(world));
    }

    [Fact]
    public void A_copied_frame_works_its_bound_out_from_its_own_colliders()
    {
        var (world, far) = SmallFarSphere();
        Assert.Equal(1, FoundAtOrigin(world));
        var copy = world.NewFrame();
        copy.CopyFrom(world.Frame);
        copy.Get<PhysicsCollider3D>(far).Shape = Shape3D.Sphere(F(12));
        world.Frame.CopyFrom(copy);

        Assert.Equal(2, FoundAtOrigin(world));
    }
    public static TheoryData<string> Kinds => new() { "sphere", "box", "capsule" };

    // The bound is kept per kind of shape: each kind's own offset and size must count in full.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_collider_that_reaches_the_probe_by_its_offset_and_size_is_found_among_other_kinds(string kind)
    {
        var world = new PhysicsWorld();
        world.Kinematic(V(0, 1, 0), Shape3D.Sphere(F(0.5)));
        world.Kinematic(V(-3, 1, 0), Shape3D.Box(V(0.5, 0.5, 0.5)));
        world.Kinematic(V(0, 1, -3), Shape3D.Capsule(F(0.5), F(2)));
        // Placed 12 units away, its centre 4 units nearer by the offset, its surface 0.5 from the probe's centre.
        var offset = V(-4, 0, 0);
        var shape = kind switch
        {
            "sphere" => Shape3D.Sphere(F(7.5), offset),
            "box" => Shape3D.Box(V(7.5, 1, 1), offset),
            _ => Shape3D.Capsule(F(7.5), F(16), offset),
        };
        var far = world.Kinematic(V(12, 1, 0), shape);

        Assert.Equal(2, FoundAtOrigin(world));
        Assert.Contains(_hits.Hits.ToArray(), hit => hit.Entity == far);
    }
}
