/*
 * Tests what a hit does at the moment it lands: scaling by strength, the checks that ignore it,
 * the death it may cause and the statistics and events that follow. Duel sets up two robots, and
 * the tests call StatusSystem directly or raise the hit signal, mostly without ticking. Effects
 * can therefore be read right after the call, before timers or regeneration change them.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Health;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Events;
using Darvok.Simulation.Tests.Fixtures;

namespace Darvok.Simulation.Tests.Health;

public class DamageTests
{
    /// <summary>
    /// Joins the attacker as slot 0 and the victim as slot 1, then empties the event list so that
    /// events from joining do not count in the tests. Strength is given to the attacker alone.
    /// </summary>
    private static (MatchFixture Match, EntityHandle Attacker, EntityHandle Victim) Duel(int str = 2, MatchOptions? options = null)
    {
        var match = new MatchFixture(options);
        match.Join(MatchFixture.Player(0, str: str), MatchFixture.Player(1));
        ((Deterministic.Frames.FrameBase)match.Frame).Events.Clear();
        return (match, match.Robot(0), match.Robot(1));
    }

    /// <summary>
    /// Raw 65536 is 1.0. The threshold looks at the damage before strength: 65535 is ignored
    /// although strength 70 would make it almost 70. 65536 at strength 2 takes 2 from 200, and
    /// 98304 (1.5) at strength 70 takes 105 and leaves 95.
    /// </summary>
    [Theory]
    [InlineData(65535, 70, 200 * 65536L)]
    [InlineData(65536, 2, 198 * 65536L)]
    [InlineData(98304, 70, 95 * 65536L)]
    public void Damage_is_scaled_by_the_attacker_strength_and_below_one_is_ignored(long damageRaw, int str, long healthRaw)
    {
        var (match, attacker, victim) = Duel(str);
        var damage = Fixed64.FromRaw(damageRaw);
        // Health is raised to 200 so that the 105 points of the last case hurt without killing.
        match.Frame.Get<Status>(victim).CurrentHealth = Fixed64.FromInt(200);
        // A value the code would not set by itself, so it shows whether the hit touched the timer.
        match.Frame.Get<Status>(victim).RegenTimer = Fixed64.FromInt(-5);
        StatusSystem.TakeDamage(match.Frame, attacker, victim, damage);

        var status = match.Frame.Get<Status>(victim);
        Assert.Equal(healthRaw, status.CurrentHealth.RawValue);
        if (damageRaw < 65536)
        {
            Assert.Empty(match.Events<EventOnRobotTakeDamage>());
            Assert.Equal(Fixed64.FromInt(-5), status.RegenTimer);
            return;
        }
        var hit = Assert.Single(match.Events<EventOnRobotTakeDamage>());
        // The event carries the damage as passed in, before strength is applied.
        Assert.Equal(damage, hit.Damage);
        Assert.Equal(attacker, hit.Source);
        Assert.Equal(victim, hit.Robot);
        Assert.Equal(match.Options.TimeUntilRegen, status.RegenTimer);
    }

    [Fact]
    public void Health_reaching_exactly_zero_kills_and_counts_the_kill()
    {
        // Strength 1 makes 100 damage meet 100 health exactly, the edge between hurt and dead.
        var (match, attacker, victim) = Duel(str: 1);
        // Both kinds of invisibility are switched on because death clears just the first; the
        // pill's flag has to survive.
        match.Frame.Get<Status>(victim).IsInvisible = true;
        match.Frame.Get<Status>(victim).IsInvisibleByPill = true;
        StatusSystem.TakeDamage(match.Frame, attacker, victim, Fixed64.FromInt(100));

        var status = match.Frame.Get<Status>(victim);
        Assert.True(status.IsDead);
        Assert.Equal(Fixed64.Zero, status.CurrentHealth);
        Assert.Equal(match.Options.RespawnTime, status.RespawnTimer);
        Assert.False(status.IsInvisible);
        Assert.True(status.IsInvisibleByPill);
        Assert.Equal(Fixed64.One, status.NextRespawnPos);
        // Death stops movement and makes the body a kinematic trigger; the respawn test in
        // StatusTickTests checks that these are undone.
        Assert.False(match.Frame.Get<CharacterMovement>(victim).CanMove);
        Assert.True(match.Frame.Get<PhysicsCollider3D>(victim).IsTrigger);
        Assert.True(match.Frame.Get<PhysicsBody3D>(victim).IsKinematic);
        Assert.True(match.Frame.Get<CustomAnimator>(victim).GetBool(match.Frame, "dead"));
        Assert.Equal(1, match.Frame.Get<MyPlayer>(attacker).Statistics.Kills);
        Assert.Equal(1, match.Frame.Get<MyPlayer>(victim).Statistics.Deaths);
        var death = Assert.Single(match.Events<EventOnRobotDeath>());
        Assert.Equal((victim, attacker), (death.Robot, death.Killer));
    }

    [Fact]
    public void A_dead_robot_takes_no_more_damage_so_a_corpse_is_not_killed_twice()
    {
        var (match, attacker, victim) = Duel(str: 1);
        StatusSystem.TakeDamage(match.Frame, attacker, victim, Fixed64.FromInt(150));
        // One tick lets the respawn timer run down a little. A second kill would set it back to
        // the full time, and the comparison below would notice.
        match.Tick();
        var timer = match.Frame.Get<Status>(victim).RespawnTimer;
        ((Deterministic.Frames.FrameBase)match.Frame).Events.Clear();

        StatusSystem.TakeDamage(match.Frame, attacker, victim, Fixed64.FromInt(150));
        Assert.Equal(timer, match.Frame.Get<Status>(victim).RespawnTimer);
        Assert.Equal(1, match.Frame.Get<MyPlayer>(attacker).Statistics.Kills);
        Assert.Equal(1, match.Frame.Get<MyPlayer>(victim).Statistics.Deaths);
        Assert.Empty(match.Events<EventOnRobotTakeDamage>());
        Assert.Empty(match.Events<EventOnRobotDeath>());
    }

    [Fact]
    public void An_invulnerable_robot_is_not_hurt_and_does_not_pause_regeneration()
    {
        var (match, attacker, victim) = Duel();
        ref var status = ref match.Frame.Get<Status>(victim);
        status.InvincibleTimer = Fixed64.Half;
        // A hit that counts would restart this timer, so the unchanged -1 shows that the
        // invulnerable robot's regeneration is not paused.
        status.RegenTimer = Fixed64.FromInt(-1);
        StatusSystem.TakeDamage(match.Frame, attacker, victim, Fixed64.FromInt(10));

        // The reference is taken again after the call so that the asserts read the component as
        // the frame holds it now.
        status = ref match.Frame.Get<Status>(victim);
        Assert.Equal(Fixed64.FromInt(100), status.CurrentHealth);
        Assert.Equal(Fixed64.FromInt(-1), status.RegenTimer);
        Assert.Empty(match.Events<EventOnRobotTakeDamage>());
    }

    [Fact]
    public void A_robot_that_kills_itself_counts_a_death_and_no_kill()
    {
        var (match, attacker, _) = Duel(str: 1);
        // Attacker and victim are the same robot, so the kill must be left out while the death
        // still counts.
        StatusSystem.TakeDamage(match.Frame, attacker, attacker, Fixed64.FromInt(100));
        var stats = match.Frame.Get<MyPlayer>(attacker).Statistics;
        Assert.Equal((0, 1), (stats.Kills, stats.Deaths));
    }

    [Fact]
    public void A_bullet_hit_is_dealt_by_the_bullet_source()
    {
        var (match, attacker, victim) = Duel(str: 3);
        var bullet = match.Frame.Create();
        // The bullet entity needs nothing but its source. The signal handler finds the attacker
        // through it and applies that robot's strength: 100 - 2 * 3 = 94.
        match.Frame.Add(bullet, new BulletFields { Source = attacker });
        match.Frame.Signals.OnRobotHit(bullet, victim, Fixed64.FromInt(2));
        Assert.Equal(Fixed64.FromInt(94), match.Frame.Get<Status>(victim).CurrentHealth);
    }

    [Fact]
    public void The_respawn_counter_wraps_over_the_start_positions()
    {
        var (match, attacker, victim) = Duel(str: 1, new MatchOptions { StartPositions = 2 });
        // Slightly above 1, to show that the fraction is dropped. With two positions the counter
        // goes from 1 to 2 and wraps to exactly 0.
        match.Frame.Get<Status>(victim).NextRespawnPos = Fixed64.FromRaw(Fixed64.ONE_RAW + 123);
        StatusSystem.KillRobot(match.Frame, attacker, victim, Fixed64.One);
        Assert.Equal(Fixed64.Zero, match.Frame.Get<Status>(victim).NextRespawnPos);
    }
}
