/*
 * Follows a joystick direction through the match into the robot's velocity, spin, position and
 * animator value. The tests set an entry in the fixture's Inputs, run a tick and read the robot's
 * components from the frame. Playing gives a match that has already started, because robots do not
 * respond to input before that. Expected speeds come from MovementSystem.Speed, which has its own
 * test on raw values.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Model;
using Darvok.Simulation.Movement;
using Darvok.Simulation.Tests.Fixtures;

namespace Darvok.Simulation.Tests.Movement;

public class MovementTests
{
    /// <summary>
    /// The base is 3.0, or 196608 raw, and a point adds 65.5 raw with the fraction dropped: 40 adds
    /// 2620, 1 adds 65. An exact thousandth would give 2621 for 40, so these values pin the
    /// rounding too.
    /// </summary>
    [Theory]
    [InlineData(0, 196608)]
    [InlineData(40, 199228)]
    [InlineData(100, 203158)]
    [InlineData(1, 196673)]
    [InlineData(-100, 190058)]
    public void Speed_follows_the_raw_formula(int moveSpd, long raw)
    {
        Assert.Equal(raw, MovementSystem.Speed(moveSpd).RawValue);
    }

    private static MatchFixture Playing(MatchOptions? options = null)
    {
        var match = new MatchFixture(options);
        match.StartMatch();
        return match;
    }

    [Fact]
    public void Robots_stand_still_before_the_match_starts()
    {
        // Two players are needed and one joins, so the match stays unstarted while input arrives.
        var match = new MatchFixture(new MatchOptions { PlayerCount = 2 });
        match.Join(MatchFixture.Player(0));
        match.Inputs[0].Direction = new FixedVector2(0, 1);
        match.Ticks(3);
        Assert.Equal(FixedVector3.Zero, match.Frame.Get<PhysicsBody3D>(match.Robot(0)).Velocity);
    }

    [Fact]
    public void A_direction_sets_the_velocity_at_the_robot_speed_and_the_animator_speed()
    {
        var match = Playing();
        var robot = match.Robot(0);
        // Straight up is code 1, which decodes exactly to (0, 1), so X can be compared with zero
        // and Z with the full speed.
        match.Inputs[0].Direction = new FixedVector2(0, 1);
        match.Tick();

        var speed = MovementSystem.Speed(40);
        var velocity = match.Frame.Get<PhysicsBody3D>(robot).Velocity;
        Assert.Equal(Fixed64.Zero, velocity.X);
        Assert.Equal(speed, velocity.Z);
        // The animator gets the length of the velocity, so the expected value takes the same
        // square and root, with the same rounding.
        Assert.Equal(FixedMath.Sqrt(velocity.Z * velocity.Z), match.Frame.Get<CustomAnimator>(robot).GetFixed(match.Frame, "Speed"));

        // Comparing over a second tick avoids depending on whether the first one already moved the
        // robot.
        var before = match.Frame.Get<Transform3D>(robot).Position;
        match.Tick();
        Assert.True(match.Frame.Get<Transform3D>(robot).Position.Z > before.Z);
    }

    [Fact]
    public void No_direction_stops_the_robot_in_the_plane_and_its_spin_but_keeps_vertical_speed()
    {
        var match = Playing();
        var robot = match.Robot(0);
        match.Inputs[0].Direction = new FixedVector2(1, 0);
        match.Tick();
        ref var body = ref match.Frame.Get<PhysicsBody3D>(robot);
        // Written through the reference straight into the frame, so the next tick starts with a
        // rise and a spin to deal with.
        body.Velocity.Y = Fixed64.FromInt(2);
        body.AngularVelocity = new FixedVector3(0, 1, 0);

        match.Inputs[0].EncodedDirection = 0;
        match.Tick();
        // Taken again after the tick, so the checks do not rely on the component staying at the
        // same place in memory.
        body = ref match.Frame.Get<PhysicsBody3D>(robot);
        Assert.Equal(new FixedVector3(Fixed64.Zero, Fixed64.FromInt(2), Fixed64.Zero), body.Velocity);
        Assert.Equal(FixedVector3.Zero, body.AngularVelocity);
        Assert.Equal(Fixed64.Zero, match.Frame.Get<CustomAnimator>(robot).GetFixed(match.Frame, "Speed"));
    }

    [Fact]
    public void A_robot_turned_half_round_moves_against_the_joystick()
    {
        var match = Playing(new MatchOptions { StartRotation = FixedQuaternion.EulerDegrees(Fixed64.Zero, Fixed64.FromInt(180), Fixed64.Zero) });
        var robot = match.Robot(0);
        match.Inputs[0].Direction = new FixedVector2(0, 1);
        match.Tick();
        // Full speed is 199228 raw, so this bound asks for nearly all of it backwards and leaves
        // room for rounding in the rotation.
        Assert.True(match.Frame.Get<PhysicsBody3D>(robot).Velocity.Z < Fixed64.FromRaw(-190000));
    }

    [Fact]
    public void A_slower_character_moves_slower()
    {
        var match = new MatchFixture(new MatchOptions { PlayerCount = 1, StartTime = Fixed64.Zero });
        match.Join(MatchFixture.Player(0, moveSpd: -100));
        // With one player and no start delay, this tick starts the match; the direction is set
        // only afterwards.
        match.Tick();
        match.Inputs[0].Direction = new FixedVector2(0, 1);
        match.Tick();
        Assert.Equal(MovementSystem.Speed(-100), match.Frame.Get<PhysicsBody3D>(match.Robot(0)).Velocity.Z);
    }
}
