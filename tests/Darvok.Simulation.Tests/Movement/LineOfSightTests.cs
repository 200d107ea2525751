/*
 * Checks what blocks the line of sight between two points: a static wall does, robots and trigger
 * colliders do not. The tests set up a match, place things between South and North, and ask
 * LineOfSightHelper about the frame.
 */
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Movement;
using Darvok.Simulation.Tests.Fixtures;

namespace Darvok.Simulation.Tests.Movement;

public class LineOfSightTests
{
    /// <summary>
    /// Both points lie on X = 0, so anything placed there at Z 20 or 25 is between them.
    /// </summary>
    private static readonly FixedVector3 South = new(0, 0, 15);
    private static readonly FixedVector3 North = new(0, 0, 30);

    [Fact]
    public void A_static_wall_blocks_the_line()
    {
        var match = new MatchFixture(new MatchOptions { Wall = true });
        Assert.False(LineOfSightHelper.HasLineOfSight(match.Frame, South, North));
        // A line that runs sideways stays clear, so the wall does not simply block everything.
        Assert.True(LineOfSightHelper.HasLineOfSight(match.Frame, South, new FixedVector3(10, 0, 15)));
    }

    [Fact]
    public void Robots_and_entity_triggers_on_the_line_do_not_block_it()
    {
        var match = new MatchFixture();
        match.Join(MatchFixture.Player(0), MatchFixture.Player(1));
        MyPlayerTeleport(match, match.Robot(0), new FixedVector3(0, 0, 20));
        var trigger = match.Frame.Create();
        match.Frame.Add(trigger, Transform3D.Create(new FixedVector3(0, 0, 25)));
        match.Frame.Add(trigger, PhysicsCollider3D.Create(Shape3D.Sphere(Fixed64.One), isTrigger: true));

        var hits = new PhysicsHitBuffer3D();
        // Proves that the robot and the trigger really are on the line; without these two hits the
        // next check would pass for nothing.
        Assert.Equal(2, match.Frame.LineCast3D(South, North, -1, PhysicsQueryKinds.All, hits));
        Assert.True(LineOfSightHelper.HasLineOfSight(match.Frame, South, North));
    }

    private static void MyPlayerTeleport(MatchFixture match, Deterministic.Core.EntityHandle robot, FixedVector3 position) =>
        Simulation.Model.MyPlayer.Teleport(match.Frame, robot, position, FixedQuaternion.Identity);
}
