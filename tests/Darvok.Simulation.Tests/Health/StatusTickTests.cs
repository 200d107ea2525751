/*
 * Follows a robot's status over time: regeneration, the invisibility pill, death, revival and the
 * choice of respawn point. Most tests start a match, set or damage a status directly and then tick
 * until a flag changes, at ten ticks per second. Waiting loops stop after 100 ticks, so a flag
 * that never changes fails an assert instead of hanging the run. The last two tests call
 * RespawnHelper without ticking, to compare its random draws with a predicted generator.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Random;
using Darvok.Simulation.Health;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Events;
using Darvok.Simulation.Tests.Fixtures;

namespace Darvok.Simulation.Tests.Health;

public class StatusTickTests
{
    /// <summary>
    /// Returns a match that is already started, with robots in slots 0 and 1 when the default
    /// player count is kept.
    /// </summary>
    private static MatchFixture Match(MatchOptions? options = null)
    {
        var match = new MatchFixture(options);
        match.StartMatch();
        return match;
    }

    [Fact]
    public void With_no_pause_regeneration_starts_the_tick_after_the_hit_and_stops_at_hp()
    {
        var match = Match(new MatchOptions { TimeUntilRegen = Fixed64.Zero, RegenRate = Fixed64.FromInt(10) });
        var (attacker, victim) = (match.Robot(0), match.Robot(1));
        match.Tick();
        StatusSystem.TakeDamage(match.Frame, attacker, victim, Fixed64.One);
        // One point of damage costs two health, because the attacker's strength doubles it.
        Assert.Equal(Fixed64.FromInt(98), match.Frame.Get<Status>(victim).CurrentHealth);

        match.Tick();
        // A tick gives back DeltaTime times the rate, about one point here. The missing two are
        // soon restored, and the 30 ticks below run well past that to prove the stop at 100.
        Assert.Equal(Fixed64.FromInt(98) + match.Frame.DeltaTime * Fixed64.FromInt(10), match.Frame.Get<Status>(victim).CurrentHealth);
        match.Ticks(30);
        Assert.Equal(Fixed64.FromInt(100), match.Frame.Get<Status>(victim).CurrentHealth);
    }

    [Fact]
    public void Template_health_above_hp_is_cut_once_regeneration_runs()
    {
        // Template health of 500 is far above the player's hp of 80. With no regeneration pause,
        // the first tick applies the upper limit and cuts it down.
        var match = new MatchFixture(new MatchOptions { TemplateHealth = Fixed64.FromInt(500), TimeUntilRegen = Fixed64.Zero });
        match.Join(MatchFixture.Player(0, hp: 80), MatchFixture.Player(1));
        // The robot's timer starts at zero, so it falls below zero in its first tick.
        Assert.Equal(Fixed64.FromInt(80), match.Frame.Get<Status>(match.Robot(0)).CurrentHealth);
    }

    [Fact]
    public void The_pill_outlives_a_death_is_refilled_by_the_revival_and_ends_with_a_zone_exit()
    {
        var match = Match(new MatchOptions { RespawnTime = Fixed64.Half, InviTimerByPill = Fixed64.FromInt(2) });
        var (attacker, victim) = (match.Robot(0), match.Robot(1));
        ref var status = ref match.Frame.Get<Status>(victim);
        status.IsInvisibleByPill = true;
        // Five seconds outlast the half-second respawn by far. Without a refill more than four
        // would be left at revival, so the exact 2 checked below can only come from
        // InviTimerByPill in the options.
        status.InviTimerByPill = Fixed64.FromInt(5);

        StatusSystem.TakeDamage(match.Frame, attacker, victim, Fixed64.FromInt(100));
        Assert.True(match.Frame.Get<Status>(victim).IsInvisibleByPill);
        for (int i = 0; i < 100 && match.Frame.Get<Status>(victim).IsDead; i++)
        {
            match.Tick();
        }
        status = ref match.Frame.Get<Status>(victim);
        Assert.False(status.IsDead);
        Assert.True(status.IsInvisibleByPill);
        Assert.Equal(Fixed64.FromInt(2), status.InviTimerByPill);

        int ticks = 0;
        // The counter rises once per tick run, so after the loop it holds how long the refilled
        // pill lasted.
        while (match.Frame.Get<Status>(victim).IsInvisibleByPill && ticks++ < 100)
        {
            match.Tick();
        }
        var exit = Assert.Single(match.Events<EventZoneTriggerOut>());
        // The pill has no zone entity, so the robot stands in for the zone as well as the player.
        Assert.Equal((victim, victim), (exit.Zone, exit.Player));
        // Two seconds are about 20 ticks. The range leaves some room because a tenth of a second
        // has no exact binary fixed-point value.
        Assert.InRange(ticks, 20, 23);
    }

    [Fact]
    public void A_pill_that_runs_out_while_the_robot_is_dead_shows_it_again_at_once()
    {
        // The respawn takes ten times as long as the pill, so the pill must run out while the
        // robot is still dead.
        var match = Match(new MatchOptions { RespawnTime = Fixed64.FromInt(5) });
        var (attacker, victim) = (match.Robot(0), match.Robot(1));
        ref var status = ref match.Frame.Get<Status>(victim);
        status.IsInvisibleByPill = true;
        status.InviTimerByPill = Fixed64.Half;
        StatusSystem.TakeDamage(match.Frame, attacker, victim, Fixed64.FromInt(100));

        int ticks = 0;
        while (match.Frame.Get<Status>(victim).IsInvisibleByPill && ticks++ < 100)
        {
            match.Tick();
        }
        Assert.True(match.Frame.Get<Status>(victim).IsDead);
        var exit = Assert.Single(match.Events<EventZoneTriggerOut>());
        Assert.Equal((victim, victim), (exit.Zone, exit.Player));
    }

    [Fact]
    public void The_pill_ends_silently_while_a_bush_still_hides_the_robot()
    {
        var match = Match();
        var robot = match.Robot(0);
        ref var status = ref match.Frame.Get<Status>(robot);
        status.IsInvisibleByPill = true;
        // This is the flag for hiding in a bush. While it is set the robot stays hidden, so the
        // end of the pill must not announce a zone exit.
        status.IsInvisible = true;
        // A timer at zero falls below zero in the next tick, which ends the pill at once.
        status.InviTimerByPill = Fixed64.Zero;
        match.Tick();
        Assert.False(match.Frame.Get<Status>(robot).IsInvisibleByPill);
        Assert.Empty(match.Events<EventZoneTriggerOut>());
    }

    [Fact]
    public void A_dead_robot_respawns_at_a_start_position_revived_and_invulnerable()
    {
        var match = Match(new MatchOptions { RespawnTime = Fixed64.One, InvincibleTime = Fixed64.FromInt(2) });
        var (attacker, victim) = (match.Robot(0), match.Robot(1));
        MyPlayer.Teleport(match.Frame, victim, new FixedVector3(40, 0, 40), FixedQuaternion.Identity);
        match.Frame.Get<Status>(victim).RegenTimer = Fixed64.FromInt(50);
        StatusSystem.TakeDamage(match.Frame, attacker, victim, Fixed64.FromInt(60));
        // Read after the hit, because a hit that counts replaces the 50 set above with the normal
        // regeneration pause.
        var regenTimer = match.Frame.Get<Status>(victim).RegenTimer;

        int ticks = 0;
        while (match.Frame.Get<Status>(victim).IsDead && ticks++ < 100)
        {
            match.Tick();
            // Holds in each tick: the robot is still dead, or this is the tick of its revival and
            // exactly one respawn event was raised.
            Assert.True(match.Frame.Get<Status>(victim).IsDead || match.Events<EventOnRobotRespawn>().Count == 1);
        }
        var status = match.Frame.Get<Status>(victim);
        // One second of respawn time is about ten ticks, with one more allowed for rounding.
        Assert.InRange(ticks, 10, 11);
        Assert.Equal(Fixed64.FromInt(100), status.CurrentHealth);
        Assert.True(status.InvincibleTimer > Fixed64.One);
        // The timer is lower than right after the hit, so the revival does not start the pause
        // again.
        Assert.True(status.RegenTimer < regenTimer);
        Assert.True(match.Frame.Get<CharacterMovement>(victim).CanMove);
        Assert.False(match.Frame.Get<PhysicsCollider3D>(victim).IsTrigger);
        Assert.False(match.Frame.Get<PhysicsBody3D>(victim).IsKinematic);
        Assert.False(match.Frame.Get<CustomAnimator>(victim).GetBool(match.Frame, "dead"));
        var position = match.Frame.Get<Transform3D>(victim).Position;
        // Any start position will do, since the point is drawn at random; just the X coordinate is
        // compared.
        Assert.Contains(Enumerable.Range(0, match.Options.StartPositions), i => MatchFixture.StartPosition(i).X == position.X);

        // Invulnerable right after the respawn.
        StatusSystem.TakeDamage(match.Frame, attacker, victim, Fixed64.FromInt(60));
        Assert.Equal(Fixed64.FromInt(100), match.Frame.Get<Status>(victim).CurrentHealth);
    }

    [Fact]
    public void With_one_start_position_every_respawn_uses_it_and_still_draws()
    {
        var match = new MatchFixture(new MatchOptions { PlayerCount = 1, StartPositions = 1 });
        match.Join(MatchFixture.Player(0));
        var robot = match.Robot(0);
        MyPlayer.Teleport(match.Frame, robot, new FixedVector3(9, 0, 9), FixedQuaternion.Identity);
        // The flag is set by hand, without a real death, because the test needs just the revival.
        match.Frame.Get<Status>(robot).IsDead = true;

        // The test relies on this being a copy: drawing from it must not advance the frame's own
        // generator.
        var expected = match.Frame.RNG;
        // A draw from 0 to 1 exclusive can only give 0, yet it moves the generator on. Skipping it
        // for a single position would shift later random results.
        expected.Next(0, 1);
        RespawnHelper.RespawnRobot(match.Frame, robot);
        Assert.Equal(expected, match.Frame.RNG);
        Assert.Equal(MatchFixture.StartPosition(0), match.Frame.Get<Transform3D>(robot).Position);
        Assert.False(match.Frame.Get<Status>(robot).IsDead);
    }

    [Fact]
    public void The_respawn_point_is_drawn_from_the_generator_not_from_the_counter()
    {
        var match = new MatchFixture(new MatchOptions { PlayerCount = 1, StartPositions = 4, Seed = 3 });
        match.Join(MatchFixture.Player(0));
        var robot = match.Robot(0);
        for (int round = 0; round < 6; round++)
        {
            // The counter is set to 0, 1, 2, 3, 0, 1 over the rounds, so a respawn that followed
            // it would not match the drawn index.
            match.Frame.Get<Status>(robot).NextRespawnPos = Fixed64.FromInt(round % 4);
            RngSession probe = match.Frame.RNG;
            // Draws from the copy with the same bounds the respawn uses, which predicts the index
            // before the real draw happens.
            int k = probe.Next(0, 4);
            RespawnHelper.RespawnRobot(match.Frame, robot);
            Assert.Equal(MatchFixture.StartPosition(k), match.Frame.Get<Transform3D>(robot).Position);
        }
    }
}
