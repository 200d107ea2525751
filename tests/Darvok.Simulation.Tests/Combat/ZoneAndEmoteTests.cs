/*
 * Checks bush zones and robot emotes in a running match by way of the Status flags and events they
 * leave. Most tests start from Match(), which ticks once with both robots parked outside the
 * bushes and then clears the log, so that only what the test causes is logged. MoveTo puts robot 0
 * at a new place and ticks once so the simulation can react, and ZoneEvents turns the logged zone
 * events into short strings whose order can be compared. The respawn test builds its own setup
 * because its start position must lie inside a bush.
 */
using Darvok.Deterministic.Commands;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Combat;
using Darvok.Simulation.Health;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Events;
using Darvok.Simulation.Tests.Movement;

namespace Darvok.Simulation.Tests.Combat;

public class ZoneAndEmoteTests
{
    /// <summary>
    /// Identifier under which the bush prototype is added; map entities must refer to this same
    /// number to become bushes.
    /// </summary>
    private const ulong BUSH = 800;

    /// <summary>Two overlapping bushes: the first from x −1 to 1, the second from 0.5 to 2.5.</summary>
    private static CombatFixture Match()
    {
        var setup = new CombatSetup();
        setup.Assets.Add(CombatAssets.BushPrototype(BUSH, Fixed64.One, Fixed64.One));
        setup.Entities.Add(new MapEntity3D { Name = "bush a", Prototype = new EntityPrototypeRef(new AssetGuid(BUSH)), Position = FixedVector3.Zero });
        // ONE_RAW * 3 / 2 is 1.5 worked out in raw integers. With a half-width of 1, bush b begins
        // at 0.5 while bush a ends at 1, so the two share the strip from 0.5 to 1.
        setup.Entities.Add(new MapEntity3D { Name = "bush b", Prototype = new EntityPrototypeRef(new AssetGuid(BUSH)), Position = new FixedVector3(Fixed64.FromRaw(Fixed64.ONE_RAW * 3 / 2), 0, 0) });
        var match = new CombatFixture(setup);
        match.StartMatch();
        match.Place(0, new FixedVector3(-10, 0, 10));
        match.Place(1, new FixedVector3(-10, 0, -10));
        // The tick lets the parked positions take effect before the log is cleared; events from
        // the match start would otherwise show up in the tests' expectations.
        match.Tick();
        match.ClearLog();
        return match;
    }

    /// <summary>
    /// Jumps robot 0 along the line z = 0, which runs through the middle of both bushes. Places
    /// between two calls are not visited, so a test has to name each stop it relies on.
    /// </summary>
    private static void MoveTo(CombatFixture match, Fixed64 x)
    {
        match.Place(0, new FixedVector3(x, 0, 0));
        match.Tick();
    }

    /// <summary>
    /// Keeps the log's order. Events of other kinds map to null, which OfType drops; a zone that is
    /// neither a nor b becomes "?", so an unexpected zone fails the comparison instead of
    /// vanishing.
    /// </summary>
    private static List<string> ZoneEvents(CombatFixture match, EntityHandle a, EntityHandle b) =>
        match.Log.Select(e => e switch
        {
            EventZoneTriggerIn zoneIn => $"in {(zoneIn.Zone == a ? "a" : zoneIn.Zone == b ? "b" : "?")}",
            EventZoneTriggerOut zoneOut => $"out {(zoneOut.Zone == a ? "a" : zoneOut.Zone == b ? "b" : "?")}",
            _ => null,
        }).OfType<string>().ToList();

    [Fact]
    public void Leaving_one_of_two_overlapping_bushes_shows_the_robot_although_it_stands_in_the_other()
    {
        var match = Match();
        var robot = match.Robot(0);
        var a = match.MapEntity(0);
        var b = match.MapEntity(1);

        MoveTo(match, -Fixed64.Half);
        Assert.True(match.Frame.Get<Status>(robot).IsInvisible);
        // The centre at 0.25 is still inside bush a and 0.25 short of bush b's edge, so touching
        // both here depends on the width of the robot's collider.
        MoveTo(match, Fixed64.FromRaw(Fixed64.ONE_RAW / 4));
        Assert.True(match.Frame.Get<Status>(robot).IsInvisible);
        // At 2 the centre is inside bush b and one unit past bush a's edge. Leaving a clears the
        // flag although b still holds the robot: IsInvisible does not count zones.
        MoveTo(match, Fixed64.FromInt(2));
        Assert.False(match.Frame.Get<Status>(robot).IsInvisible);
        MoveTo(match, Fixed64.FromInt(5));
        Assert.False(match.Frame.Get<Status>(robot).IsInvisible);

        Assert.Equal(new[] { "in a", "in b", "out a", "out b" }, ZoneEvents(match, a, b));
        Assert.All(match.Logged<EventZoneTriggerIn>(), e => Assert.Equal(robot, e.Player));
    }

    [Fact]
    public void A_pill_invisible_robot_leaving_a_bush_is_shown_while_the_pill_stays()
    {
        var match = Match();
        var robot = match.Robot(0);
        // Taken by ref so that the two writes below reach the component in the frame and not a
        // local copy.
        ref var status = ref match.Frame.Get<Status>(robot);
        status.IsInvisibleByPill = true;
        // Long enough that the pill flag has not run out when it is checked two ticks later.
        status.InviTimerByPill = Fixed64.FromInt(30);
        MoveTo(match, -Fixed64.Half);
        MoveTo(match, Fixed64.FromInt(-5));
        Assert.False(match.Frame.Get<Status>(robot).IsInvisible);
        Assert.True(match.Frame.Get<Status>(robot).IsInvisibleByPill);
        Assert.Single(match.Logged<EventZoneTriggerOut>());
    }

    [Fact]
    public void A_robot_dying_in_a_bush_raises_no_zone_event_and_revived_in_a_bush_enters_it()
    {
        // The one start position lies in bush a, so the respawn puts the robot back in it.
        var setup = new CombatSetup { Starts = [new FixedVector3(-Fixed64.Half, 0, 0)] };
        setup.Assets.Add(CombatAssets.BushPrototype(BUSH, Fixed64.One, Fixed64.One));
        setup.Entities.Add(new MapEntity3D { Name = "bush a", Prototype = new EntityPrototypeRef(new AssetGuid(BUSH)), Position = FixedVector3.Zero });
        var match = new CombatFixture(setup);
        match.StartMatch();
        match.Place(0, new FixedVector3(-10, 0, 10));
        match.Place(1, new FixedVector3(-10, 0, -10));
        match.Tick();
        var robot = match.Robot(0);
        var a = match.MapEntity(0);
        MoveTo(match, -Fixed64.Half);
        Assert.True(match.Frame.Get<Status>(robot).IsInvisible);
        // Drops the "in a" from walking into the bush, so the one found at the end can only come
        // from the respawn.
        match.ClearLog();

        StatusSystem.KillRobot(match.Frame, match.Robot(1), robot, Fixed64.Half);
        // The robot is still dead after these 5 ticks and alive after 40 more, so the respawn
        // falls in between. Death itself clears IsInvisible without an "out" event.
        match.Ticks(5);

        Assert.False(match.Frame.Get<Status>(robot).IsInvisible);
        Assert.True(match.Frame.Get<Status>(robot).IsDead);
        Assert.Empty(ZoneEvents(match, a, a));

        match.Ticks(40);

        Assert.False(match.Frame.Get<Status>(robot).IsDead);
        Assert.True(match.Frame.Get<Status>(robot).IsInvisible);
        Assert.Equal(new[] { "in a" }, ZoneEvents(match, a, a));
        Assert.Equal(robot, Assert.Single(match.Logged<EventZoneTriggerIn>()).Player);
    }

    [Fact]
    public void A_zone_without_an_effect_does_nothing()
    {
        var match = Match();
        var robot = match.Robot(0);
        // A default Zone has no effect selected. OnEnter is called directly, so no collision is
        // needed and the robot stays parked outside.
        new Zone().OnEnter(match.Frame, match.MapEntity(0), robot);
        Assert.False(match.Frame.Get<Status>(robot).IsInvisible);
        Assert.Empty(match.Logged<EventZoneTriggerIn>());
    }

    [Theory]
    [MemberData(nameof(PlayerInputTests.Emotes), MemberType = typeof(PlayerInputTests))]
    public void Each_emote_has_its_index(DeterministicCommand command, int index)
    {
        var match = Match();
        // Commands are keyed by player number, so the event has to name robot 1.
        match.Tick(new Dictionary<int, DeterministicCommand> { [1] = command });
        var emote = Assert.Single(match.Logged<EventOnRobotEmoji>());
        Assert.Equal((match.Robot(1), index), (emote.Robot, emote.index));
    }

    [Fact]
    public void An_emote_from_a_robot_that_finished_the_match_is_ignored()
    {
        var match = Match();
        ref var player = ref match.Frame.Get<MyPlayer>(match.Robot(1));
        // SetBit returns the changed flags, so the result must be assigned, and through the ref
        // for the frame to see it.
        player.Flags = player.Flags.SetBit(MyPlayer.IS_FINISHED_BIT, true);
        match.Tick(new Dictionary<int, DeterministicCommand> { [1] = new EmojiTrollCommand() });
        Assert.Empty(match.Logged<EventOnRobotEmoji>());
    }
}
