/*
 * Tests how bullets fly, touch, explode and expire, with hand-made bullets in a small
 * CombatFixture match. Match adds three bullet assets, starts the match and parks the robots in a
 * row at z = 40, away from the action; a test then places the robots it needs. Bullet puts a shot
 * at an exact spot, and the test either ticks the match or calls BulletAction directly to check an
 * ending on its own. Results are read from the recorded hits, the logged events and the frame.
 * Distances in the tests rely on 60 ticks per second, so speed 10 covers about 0.167 units per
 * tick.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Combat;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;
using Darvok.Simulation.Model.Events;

namespace Darvok.Simulation.Tests.Combat;

public class BulletTests
{
    /// <summary>
    /// Asset ids for the three bullets that Match adds. A test that adds its own asset must choose
    /// an unused id, as the duration test does with 600.
    /// </summary>
    private const ulong COMMON = 500;
    private const ulong BOUNCING = 501;
    private const ulong BLAST = 502;

    private static CombatFixture Match(int players = 2, Action<CombatSetup>? configure = null)
    {
        var setup = new CombatSetup
        {
            PlayerCount = players,
            Starts = Enumerable.Range(0, 6).Select(i => new FixedVector3(i * 10 - 25, 0, -40)).ToArray(),
        };
        setup.Assets.Add(CombatAssets.Common(COMMON, damage: 10, range: 8));
        setup.Assets.Add(CombatAssets.Common(BOUNCING, damage: 10, range: 8, bounce: true));
        setup.Assets.Add(CombatAssets.Explosive(BLAST, damage: 40, range: 8, blastRadius: Fixed64.FromRaw(Fixed64.ONE_RAW * 15 / 4)));
        // Runs after the default assets are added and before the fixture is built, so a test can
        // still add walls and assets.
        configure?.Invoke(setup);
        var match = new CombatFixture(setup);
        match.StartMatch();
        for (int slot = 0; slot < players; slot++)
        {
            // Must follow StartMatch, as it moves robots that have to exist. Slots 0 and 1 end up
            // at x = -25 and -15.
            match.Place(slot, new FixedVector3(slot * 10 - 25, 0, 40));
        }
        return match;
    }

    /// <summary>A bullet made by hand where a test wants it, fired by <paramref name="source"/>.</summary>
    private static EntityHandle Bullet(CombatFixture match, ulong data, FixedVector3 position, FixedVector3 velocity, EntityHandle source)
    {
        var bullet = match.Frame.Create(new EntityPrototypeRef(new AssetGuid(CombatAssets.BULLET_PROTOTYPE_ID)));
        match.Frame.Set(bullet, Transform3D.Create(position, FixedQuaternion.LookRotation(velocity)));
        // Direction holds the full velocity, speed included, and is not normalized. Time is left
        // at zero, so the bullet's duration counts from here.
        match.Frame.Set(bullet, new BulletFields { BulletData = new AssetRef<BulletData>(new AssetGuid(data)), Source = source, Direction = velocity });
        return bullet;
    }

    private static BulletData Data(CombatFixture match, ulong id) => match.Frame.FindAsset<BulletData>(new AssetGuid(id))!;

    [Fact]
    public void A_bullet_hits_the_first_robot_it_touches_and_reports_its_end()
    {
        var match = Match();
        var shooter = match.Robot(0);
        var target = match.Robot(1);
        match.Place(0, new FixedVector3(0, 0, 0));
        match.Place(1, new FixedVector3(3, 0, 0));
        var bullet = Bullet(match, COMMON, new FixedVector3(Fixed64.Half, Fixed64.Half, 0), new FixedVector3(10, 0, 0), shooter);
        match.Ticks(30);

        Assert.False(match.Frame.Exists(bullet));
        var hit = Assert.Single(match.Hits.Calls);
        // The single hit carries the bullet, the robot and the full damage of 10, which brings the
        // target from 100 to 90 below.
        Assert.Equal((bullet, target, Fixed64.FromInt(10)), hit);
        var end = Assert.Single(match.Logged<EventOnBulletDestroyed>());
        Assert.Equal(BulletEnd.HashOf(bullet), end.BulletRefHashCode);
        // Spells out the hash as the lower 32 bits of the handle XORed with the upper 32, so that
        // a change of HashOf is noticed here.
        Assert.Equal(unchecked((int)((uint)bullet.Raw ^ (uint)(bullet.Raw >> 32))), end.BulletRefHashCode);
        Assert.Equal(shooter, end.Robot);
        Assert.Equal(new FixedVector3(10, 0, 0), end.BulletDirection);
        Assert.Equal((long)COMMON, end.BulletDataId);
        // The bullet must end short of the target's centre at x = 3, since contact happens at the
        // edge of the shapes.
        Assert.True(end.BulletPosition.X > Fixed64.One && end.BulletPosition.X < Fixed64.FromInt(3), $"ended at {end.BulletPosition}");
        Assert.Equal(Fixed64.FromInt(90), match.Frame.Get<Status>(target).CurrentHealth);
    }

    [Fact]
    public void A_bullet_never_touches_its_own_shooter()
    {
        var match = Match();
        var shooter = match.Robot(0);
        match.Place(0, new FixedVector3(0, 0, 0));
        // Spawned inside the shooter, as every shot is.
        var bullet = Bullet(match, COMMON, new FixedVector3(0, Fixed64.Half, 0), new FixedVector3(10, 0, 0), shooter);
        match.Tick();
        Assert.True(match.Frame.Exists(bullet));
        // At 0.167 units per tick the range of 8 is used up after about 48 ticks, so 60 are enough
        // for the bullet to end by range.
        match.Ticks(60);
        Assert.False(match.Frame.Exists(bullet));
        Assert.Empty(match.Hits.Calls);
        Assert.Single(match.Logged<EventOnBulletDestroyed>());
    }

    [Fact]
    public void A_zero_aim_bullet_never_moves_nor_touches_and_ends_by_range_once_its_shooter_walks_away()
    {
        var match = Match();
        var shooter = match.Robot(0);
        match.Place(0, new FixedVector3(0, 0, 0));
        // Another robot stands right where the bullet is.
        match.Place(1, new FixedVector3(0, 0, 2));
        var spot = new FixedVector3(0, Fixed64.Half, Fixed64.FromInt(2));
        var bullet = Bullet(match, COMMON, spot, FixedVector3.Zero, shooter);
        // The bullet is about 2 units from its shooter, well inside the range of 8, and COMMON has
        // no duration, so nothing ends it in these ticks.
        match.Ticks(30);
        Assert.Equal(spot, match.Frame.Get<Transform3D>(bullet).Position);
        Assert.Empty(match.Hits.Calls);

        // Moving the shooter puts about 20 units between it and the bullet, so the next tick ends
        // the bullet by range although it has not moved.
        match.Place(0, new FixedVector3(20, 0, 0));
        match.Tick();
        Assert.False(match.Frame.Exists(bullet));
        Assert.Empty(match.Hits.Calls);
    }

    [Fact]
    public void A_bullet_ends_when_its_duration_runs_out()
    {
        // The range of 100 keeps distance out of the test: the shooter stands about 47 units away,
        // which would end a bullet of range 8 in its first tick.
        var match = Match(configure: setup => setup.Assets.Add(CombatAssets.Common(600, range: 100, duration: Fixed64.Half)));
        var bullet = Bullet(match, 600, new FixedVector3(0, Fixed64.Half, 0), FixedVector3.Zero, match.Robot(0));
        int ticks = 0;
        // The limit of 100 ticks makes a bullet that does not end fail the test instead of hanging
        // it.
        while (match.Frame.Exists(bullet) && ticks < 100)
        {
            match.Tick();
            ticks++;
        }
        // Time reaches 0.5 s after 31 ticks of 1092 raw.
        Assert.Equal(31, ticks);
    }

    [Fact]
    public void A_bullet_slower_than_a_tenth_of_a_unit_per_tick_is_never_tested_for_contact()
    {
        var match = Match();
        match.Place(0, new FixedVector3(0, 0, 0));
        match.Place(1, new FixedVector3(3, 0, 0));
        // 5 units per second at 60 ticks per second: a step of 0.083.
        var bullet = Bullet(match, COMMON, new FixedVector3(1, Fixed64.Half, 0), new FixedVector3(5, 0, 0), match.Robot(0));
        // One second takes the bullet from x = 1 to about 6, straight through the robot at 3 and
        // still inside its range of 8.
        match.Ticks(60);
        Assert.True(match.Frame.Exists(bullet));
        Assert.True(match.Frame.Get<Transform3D>(bullet).Position.X > Fixed64.FromInt(4));
        Assert.Empty(match.Hits.Calls);
    }

    [Fact]
    public void A_dead_robot_does_not_stop_a_bullet()
    {
        var match = Match();
        match.Place(0, new FixedVector3(0, 0, 0));
        match.Place(1, new FixedVector3(3, 0, 0));
        match.Frame.Get<Status>(match.Robot(1)).IsDead = true;
        // A long respawn timer keeps the robot dead for the whole flight.
        match.Frame.Get<Status>(match.Robot(1)).RespawnTimer = Fixed64.FromInt(100);
        var bullet = Bullet(match, COMMON, new FixedVector3(1, Fixed64.Half, 0), new FixedVector3(10, 0, 0), match.Robot(0));
        match.Ticks(20);
        // Twenty ticks bring the bullet to about x = 4.33, past the robot at 3.
        Assert.True(match.Frame.Get<Transform3D>(bullet).Position.X > Fixed64.FromInt(4));
        Assert.Empty(match.Hits.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wall_stops_a_bullet_unless_it_bounces(bool bounces)
    {
        var match = Match(configure: setup => setup.Walls.Add(new StaticCollider3D
        {
            Name = "wall",
            Shape = ShapeConfig3D.Box(new FixedVector3(Fixed64.Half, Fixed64.FromInt(2), Fixed64.FromInt(3))),
            Position = new FixedVector3(3, 0, 0),
        }));
        match.Place(0, new FixedVector3(0, 0, 0));
        // The second robot stands behind the wall on the line of fire. Thirty ticks carry a bullet
        // from x = 1 to about 6, inside its range of 8, so contact and not distance ends it in
        // both cases.
        match.Place(1, new FixedVector3(6, 0, 0));
        var bullet = Bullet(match, bounces ? BOUNCING : COMMON, new FixedVector3(1, Fixed64.Half, 0), new FixedVector3(10, 0, 0), match.Robot(0));
        match.Ticks(30);
        Assert.False(match.Frame.Exists(bullet));
        Assert.Single(match.Logged<EventOnBulletDestroyed>());
        if (bounces)
        {
            // A bouncing bullet is not turned back: it passes the wall and hits the robot behind
            // it.
            Assert.Equal(match.Robot(1), Assert.Single(match.Hits.Calls).Robot);
        }
        else
        {
            Assert.Empty(match.Hits.Calls);
        }
    }

    [Fact]
    public void A_blast_hurts_each_robot_in_sight_with_its_fall_off_and_spares_the_one_behind_a_wall()
    {
        var match = Match(players: 4, configure: setup => setup.Walls.Add(new StaticCollider3D
        {
            Name = "shelter",
            Shape = ShapeConfig3D.Box(new FixedVector3(Fixed64.FromInt(2), Fixed64.FromInt(2), Fixed64.FromRaw(Fixed64.ONE_RAW / 4))),
            Position = new FixedVector3(0, 0, Fixed64.FromRaw(Fixed64.ONE_RAW * 3 / 2)),
        }));
        var near = match.Robot(1);
        var sheltered = match.Robot(2);
        var edge = match.Robot(3);
        match.Place(1, new FixedVector3(2, 0, 0));
        // At 3 units this robot is within the blast's reach, so the wall at z = 1.5 is what spares
        // it.
        match.Place(2, new FixedVector3(0, 0, 3));
        // At 4.1 units the centre lies beyond R = 4, yet the blast still touches the robot's body.
        // It is reported as hit, and the factor 1 − 4.1 / 4 is negative and becomes zero damage.
        match.Place(3, new FixedVector3(Fixed64.FromRaw(-Fixed64.ONE_RAW * 41 / 10), 0, 0));
        // The bullet's radius 0.25 and the blast's 3.75 make R = 4: 2 units off is half the damage.
        var bullet = Bullet(match, BLAST, FixedVector3.Zero, new FixedVector3(10, 0, 0), match.Robot(0));

        // Called directly, without a tick, so that nothing moves and the distances stay exact.
        Data(match, BLAST).BulletAction(match.Frame, bullet, EntityHandle.None);

        Assert.False(match.Frame.Exists(bullet));
        // ToDictionary throws on a repeated key, so this also shows that no robot was hit twice.
        var hits = match.Hits.Calls.ToDictionary(c => c.Robot, c => c.Damage);
        Assert.Equal(Fixed64.FromInt(20), hits[near]);
        Assert.Equal(Fixed64.Zero, hits[edge]);
        Assert.False(hits.ContainsKey(sheltered));
        Assert.Equal(2, hits.Count);
        Assert.Equal(Fixed64.FromInt(80), match.Frame.Get<Status>(near).CurrentHealth);
        Assert.Equal(Fixed64.FromInt(100), match.Frame.Get<Status>(edge).CurrentHealth);
    }

    [Fact]
    public void A_blast_on_a_robot_hits_the_others_first_and_the_touched_robot_last_with_full_damage()
    {
        var match = Match(players: 3);
        var touched = match.Robot(1);
        var bystander = match.Robot(2);
        // The shooter stands 5 units off, out of the blast, so two hits are expected and not
        // three.
        match.Place(0, new FixedVector3(-5, 0, 0));
        match.Place(1, new FixedVector3(1, 0, 0));
        match.Place(2, new FixedVector3(0, 0, 2));
        var bullet = Bullet(match, BLAST, new FixedVector3(0, Fixed64.Half, 0), new FixedVector3(10, 0, 0), match.Robot(0));

        match.Ticks(5);

        Assert.False(match.Frame.Exists(bullet));
        Assert.Equal(2, match.Hits.Calls.Count);
        Assert.Equal(bystander, match.Hits.Calls[0].Robot);
        Assert.True(match.Hits.Calls[0].Damage < Fixed64.FromInt(40));
        // The touched robot gets the full 40 without fall-off, and the count of two shows that the
        // blast does not hurt it a second time.
        Assert.Equal((bullet, touched, Fixed64.FromInt(40)), match.Hits.Calls[1]);
        Assert.Single(match.Logged<EventOnBulletDestroyed>());
    }

    [Fact]
    public void A_shooter_inside_its_own_blast_is_hurt()
    {
        var match = Match();
        match.Place(0, new FixedVector3(0, 0, 0));
        var bullet = Bullet(match, BLAST, new FixedVector3(0, Fixed64.Half, 0), new FixedVector3(10, 0, 0), match.Robot(0));
        // The contact test ignores the shooter, so the explosion is set off by hand.
        Data(match, BLAST).BulletAction(match.Frame, bullet, EntityHandle.None);
        var hit = Assert.Single(match.Hits.Calls);
        Assert.Equal(match.Robot(0), hit.Robot);
        // Half a unit under the centre: factor 1 − 0.5 / 4.
        Assert.Equal(Fixed64.FromInt(35), hit.Damage);
    }

    [Fact]
    public void After_the_end_of_the_match_bullets_stay_where_they_are()
    {
        var match = Match();
        var bullet = Bullet(match, COMMON, new FixedVector3(0, Fixed64.Half, 0), new FixedVector3(10, 0, 0), match.Robot(0));
        // The shooter is about 47 units away and the range is 8, so a single running tick would
        // have ended this bullet. Finding it in place shows that both the movement and the range
        // check have stopped.
        match.Frame.Signals.OnGameEnded();
        match.Ticks(5);
        Assert.Equal(new FixedVector3(0, Fixed64.Half, 0), match.Frame.Get<Transform3D>(bullet).Position);
    }
}
