/*
 * Compares BulletSystem with a plain reference written here, on random states of two maps.
 * RandomState builds a full match and scatters robots and bullets; Copy then gives the reference
 * and the system equal frames to change. The bullets are first tested one by one in the same order
 * on both sides, then a whole tick is run on fresh copies. After both stages checksums and event
 * counts must agree, and totals at the end make sure that enough contacts happened for the
 * comparison to mean something.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Combat;
using Darvok.Simulation.Content;
using Darvok.Simulation.Content.Combat;
using Darvok.Simulation.Content.Maps;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Health;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Simulation.Tests.Combat;

/// <summary>
/// The bullets' contact test and whole tick against a reference that tests each bullet with the
/// overlap over every entity of the frame, in thousands of random states of the game's own maps:
/// robots crowded, dead or alive, bullets of every kind everywhere. The outcome of every bullet,
/// the events and the frame after the tick must be the same.
/// </summary>
public class BulletContactReferenceTests
{
    /// <summary>
    /// The event check in the main test needs more hits than a sparse map would give, hence many
    /// robots and five bullets for each of them.
    /// </summary>
    private const int ROBOTS = 30;
    private const int BULLETS = 150;
    private const int STATES = 12;

    [Theory]
    [InlineData(CourtyardMap.NAME)]
    [InlineData(QuarryMap.NAME)]
    public void Bullets_meet_what_the_overlap_over_every_entity_meets(string map)
    {
        var content = GameContent.Load();
        // The seed comes from the map's name length, so a failing state comes up again on the next
        // run. One random source runs through all the states, so an added or removed draw changes
        // the ones after it.
        var random = new System.Random(map.Length);
        int ended = 0, robotsHit = 0;
        for (int state = 0; state < STATES; state++)
        {
            var frame = RandomState(content, map, random);
            var reference = Copy(frame);
            var candidate = Copy(frame);
            // Taken from the untouched frame as a list, because contacts destroy bullets while the
            // loop runs.
            var order = Bullets(frame);

            // One bullet at a time, each on the frame the ones before it left.
            foreach (var bullet in order)
            {
                // Both sides act on their own frame as well as answer: a hit ends the bullet and
                // may hurt or kill a robot, which the next bullet then meets in its new state.
                bool expected = ReferenceContact(reference, bullet);
                Assert.Equal(expected, BulletSystem.RaycastCollision(candidate, bullet));
                ended += expected ? 1 : 0;
            }
            robotsHit += ((FrameBase)candidate).Events.Count;
            AssertSameFrames(reference, candidate, $"{map} state {state}, contacts");

            // The whole tick of the bullets' system.
            reference = Copy(frame);
            candidate = Copy(frame);
            ReferenceUpdate(reference);
            new BulletSystem().Update(candidate);
            AssertSameFrames(reference, candidate, $"{map} state {state}, tick");
        }
        // Guards against an empty success. With 12 states more than 120 of the 1800 bullets must
        // have ended by contact, and more than 120 events must have been raised.
        Assert.True(ended > STATES * 10, $"only {ended} bullets touched anything");
        Assert.True(robotsHit > STATES * 10, $"only {robotsHit} events were raised");
    }

    /// <summary>
    /// The checksum covers the frame's state; the events are compared apart from it, by number and
    /// not by content.
    /// </summary>
    private static void AssertSameFrames(Frame expected, Frame actual, string what)
    {
        Assert.True(expected.CalculateChecksum() == actual.CalculateChecksum(), $"{what}: the frames differ");
        var a = ((FrameBase)expected).Events;
        var b = ((FrameBase)actual).Events;
        Assert.True(a.Count == b.Count, $"{what}: {a.Count} events expected, {b.Count} raised");
    }

    // The contact test as it was: the overlap over every entity, the first qualifying hit ending the bullet.
    private static bool ReferenceContact(Frame f, EntityHandle bullet)
    {
        // A bullet that is already gone, or lacks a transform, counts as no contact.
        if (!f.TryGet(bullet, out BulletFields fields) || !f.TryGet(bullet, out Transform3D transform))
        {
            return false;
        }
        var direction = fields.Direction;
        if (direction == FixedVector3.Zero)
        {
            return false;
        }
        var deltaTime = f.DeltaTime;
        var step = new FixedVector3(direction.X * deltaTime, direction.Y * deltaTime, direction.Z * deltaTime);
        var data = f.FindAsset(fields.BulletData);
        // Slow bullets are not tested. 656 raw is about 0.01, a step of a tenth of a unit squared.
        // At 1092 raw per tick, speed 5 along one axis steps 5460 raw, squared 454, and is
        // skipped; speed 7 steps 7644, squared 891, and is tested.
        if (step.SqrMagnitude.RawValue < 656 || data == null)
        {
            return false;
        }
        var hits = new PhysicsHitBuffer3D(128);
        f.OverlapShape3D(data.ShapeConfig, transform.Position, transform.Rotation, -1, PhysicsQueryKinds.All, hits);
        // The order of the hits matters, since the first one that qualifies ends the bullet and
        // the rest are not looked at.
        foreach (var hit in hits.Hits)
        {
            // A hit without an entity is the map's fixed geometry. A bouncing bullet ignores it
            // and goes on to the next hit; another kind ends here with no robot as its target.
            if (!hit.Entity.IsValid)
            {
                if (data.bounce)
                {
                    continue;
                }
                data.BulletAction(f, bullet, EntityHandle.None);
                return true;
            }
            // The shooter, entities without a Status and dead robots let the bullet pass.
            if (hit.Entity == fields.Source || !f.TryGet(hit.Entity, out Status status) || status.IsDead)
            {
                continue;
            }
            data.BulletAction(f, bullet, hit.Entity);
            return true;
        }
        return false;
    }

    // The bullets' tick as it was, over the reference contact test.
    private static void ReferenceUpdate(Frame f)
    {
        // The list is complete before the loop starts, so BulletAction may destroy entities
        // without disturbing the iteration.
        foreach (var bullet in Bullets(f))
        {
            // A bullet that made contact has been ended, so its components must not be fetched
            // below.
            if (ReferenceContact(f, bullet))
            {
                continue;
            }
            ref var fields = ref f.Get<BulletFields>(bullet);
            ref var transform = ref f.Get<Transform3D>(bullet);
            var data = f.FindAsset(fields.BulletData)!;
            // The move comes after the contact test, so contact is judged at the position where
            // the tick began, while range and duration are judged after the move.
            transform.Position += new FixedVector3(fields.Direction.X * f.DeltaTime, fields.Direction.Y * f.DeltaTime, fields.Direction.Z * f.DeltaTime);
            fields.Time += f.DeltaTime;
            // Range is measured from where the shooter is now, not from where the shot was fired.
            // A shooter that no longer exists also ends the bullet.
            bool outOfRange = !f.TryGet(fields.Source, out Transform3D source) || FixedVector3.Distance(transform.Position, source.Position) > data.Range;
            // A duration of zero means no time limit.
            if (outOfRange || (data.Duration > Fixed64.Zero && fields.Time >= data.Duration))
            {
                data.BulletAction(f, bullet, EntityHandle.None);
            }
        }
    }

    private static List<EntityHandle> Bullets(Frame frame)
    {
        var bullets = new List<EntityHandle>();
        foreach (var bullet in frame.Iterate<BulletFields>())
        {
            bullets.Add(bullet.Entity);
        }
        return bullets;
    }

    private static Frame Copy(Frame frame)
    {
        // The new frame shares the simulation, config and context with its source, so both run
        // under the same setup; CopyFrom then fills in the state.
        var copy = new Frame(frame.Simulation, frame.RuntimeConfig, frame.Context);
        copy.CopyFrom(frame);
        return copy;
    }

    /// <summary>The map's match with its robots joined, then robots crowded at random, some dead, some invulnerable, and bullets of every kind among them.</summary>
    private static Frame RandomState(GameContent content, string mapName, System.Random random)
    {
        var map = content.FindMap(mapName)!;
        var config = content.CreateRuntimeConfig(map, ROBOTS, random.Next());
        var registry = new ComponentRegistry();
        PhysicsComponents.Register(registry);
        ComponentSetup.Register(registry);
        var context = new SimulationContext(registry, content.Assets, SystemSetup.CreateSystems(config, content.SimulationConfig),
            CommandSetup.CreateRegistry(config, content.SimulationConfig), 60, ROBOTS);
        var frame = new Frame(context, config, new FrameContextUser()) { Map = map.Guid };
        frame.SeedRandom(config.Seed);
        frame.InitSystems();
        frame.Number = 1;
        for (int slot = 0; slot < ROBOTS; slot++)
        {
            var player = new RuntimePlayer { UserID = $"u{slot}", hp = 100, str = 1 + slot % 3, CarPrototype = GameContent.RobotPrototype, PlayerType = EPlayerType.Player };
            frame.SetPlayerDataRecord(slot, new RuntimePlayerData(slot + 1, RuntimePlayer.ToByteArray(player), player));
            // Storing the record does not call the handlers, so the signal is raised by hand for
            // each slot. The robots are looked up after the update below.
            foreach (var handler in frame.Signals<ISignalOnPlayerDataSet>())
            {
                handler.OnPlayerDataSet(frame, slot);
            }
        }
        frame.UpdateSystems();

        var robots = new List<EntityHandle>();
        for (int slot = 0; slot < ROBOTS; slot++)
        {
            var robot = GameplaySystem.FindRobot(frame, slot);
            Assert.True(robot.IsValid, $"slot {slot} has no robot");
            robots.Add(robot);
            // A square of 36 by 36 units for 30 robots keeps them crowded.
            frame.Get<Transform3D>(robot).Position = new FixedVector3(Coordinate(random, 18), Fixed64.One, Coordinate(random, 18));
            ref var status = ref frame.Get<Status>(robot);
            // Health from 5 to 64, so that some hits kill and others do not. About one robot in
            // eight is invincible and, drawn separately, about one in eight is killed.
            status.CurrentHealth = Fixed64.FromInt(5 + random.Next(60));
            status.InvincibleTimer = random.Next(8) == 0 ? Fixed64.One : Fixed64.Zero;
            if (random.Next(8) == 0)
            {
                StatusSystem.KillRobot(frame, EntityHandle.None, robot, Fixed64.FromInt(3));
            }
        }
        var prototype = new EntityPrototypeRef(CombatContentIds.BulletPrototype);
        for (int i = 0; i < BULLETS; i++)
        {
            var source = robots[random.Next(robots.Count)];
            var data = content.Assets.FindAsset<BulletData>(CombatContentIds.Bullet(random.Next(WeaponInventory.SLOT_COUNT)))!;
            var near = frame.Get<Transform3D>(robots[random.Next(robots.Count)]).Position;
            // About a third of the bullets land anywhere within 30 units at height 1.5. The others
            // start within 2 units of a random robot on each ground axis, which makes contacts
            // frequent.
            var position = random.Next(3) == 0
                ? new FixedVector3(Coordinate(random, 30), Fixed64.FromRaw(Fixed64.ONE_RAW * 3 / 2), Coordinate(random, 30))
                : near + new FixedVector3(Coordinate(random, 2), Fixed64.Half, Coordinate(random, 2));
            var aim = new FixedVector3(Coordinate(random, 1), Fixed64.Zero, Coordinate(random, 1));
            // About one bullet in twenty has no direction. The rest get speeds from 1 to 24, which
            // fall on both sides of the slow-bullet limit.
            var direction = random.Next(20) == 0 ? FixedVector3.Zero : aim.Normalized * Fixed64.FromInt(1 + random.Next(24));
            var bullet = frame.Create(prototype);
            // A zero direction cannot be normalized into a heading, so such a bullet gets the
            // identity rotation.
            frame.Set(bullet, Transform3D.Create(position, direction == FixedVector3.Zero ? FixedQuaternion.Identity : FixedQuaternion.LookRotation(direction.Normalized)));
            // Up to just under 2 seconds of age, so that some bullets are near or past their
            // duration.
            frame.Set(bullet, new BulletFields { BulletData = data, Source = source, Direction = direction, Time = Fixed64.FromRaw(random.Next(1 << 17)) });
        }
        ((FrameBase)frame).Events.Clear();
        // Events raised during the setup have been cleared, so they are not counted as the
        // bullets' work.
        return frame;
    }

    /// <summary>
    /// Draws a raw value, fractions included, from -half up to but not including half.
    /// </summary>
    private static Fixed64 Coordinate(System.Random random, int half) => Fixed64.FromRaw(random.NextInt64(-half * Fixed64.ONE_RAW, half * Fixed64.ONE_RAW));
}
