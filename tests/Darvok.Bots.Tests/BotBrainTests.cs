/*
 * Tests single decisions of BotBrain on a hand-made BotArena frame. Each test places robots, calls
 * Think for a tick, then checks the returned input, the brain's Target or both. Slot 0 is usually
 * the bot under test and later slots are its opponents. The frame's systems are not updated
 * between decisions, so a change in the output comes from the tick, the seed or the brain itself.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Simulation.Model;

namespace Darvok.Bots.Tests;

public class BotBrainTests
{
    /// <summary>
    /// One brain thinks for ticks 1 to the given count on the same frame. ToArray forces the lazy
    /// query, so the decisions are made even when a caller drops the result.
    /// </summary>
    private static Input[] Decide(BotBrain brain, Frame frame, int decisions) =>
        Enumerable.Range(1, decisions).Select(tick => brain.Think(frame, tick)).ToArray();

    [Fact]
    public void A_bot_without_a_robot_stands_still_and_does_not_fire()
    {
        // No robot is added, so slot 3 has nothing to steer; an encoded direction of 0 means
        // standing still.
        var arena = new BotArena();
        var input = new BotBrain(3, 1).Think(arena.Frame, 1);
        Assert.Equal(0, input.EncodedDirection);
        Assert.False(input.Attack.IsDown);
    }

    [Fact]
    public void A_bot_walks_toward_aims_at_and_fires_at_an_opponent_in_view()
    {
        var arena = new BotArena();
        // Both robots stand on z = -7, clear of the pillar that covers z from -2 to 2. The
        // opponent is 8 units away along positive x, which is the east expected below.
        arena.AddRobot(0, -4, -7);
        var enemy = arena.AddRobot(1, 4, -7);
        var brain = new BotBrain(0, 1);

        var input = brain.Think(arena.Frame, 1);
        Assert.Equal(enemy, brain.Target);
        var east = InputDirection.Encode(new FixedVector2(1, 0));
        Assert.Equal(east, input.EncodedAimDirection);
        Assert.Equal(east, input.EncodedDirection);
        Assert.True(input.Attack.IsDown);
    }

    [Fact]
    public void Every_shot_is_a_fresh_press()
    {
        var arena = new BotArena();
        arena.AddRobot(0, -4, -7);
        arena.AddRobot(1, 4, -7);
        var pressed = Decide(new BotBrain(0, 1), arena.Frame, 6).Select(i => i.Attack.IsDown);
        // The button must be up between shots; holding it down would give true on all six ticks.
        Assert.Equal(new[] { true, false, true, false, true, false }, pressed);
    }

    [Fact]
    public void A_bot_close_to_its_opponent_stops_but_keeps_aiming()
    {
        var arena = new BotArena();
        arena.AddRobot(0, 4, -7);
        // Only 2 units separate the robots, along positive z, so the aim is (0, 1) while movement
        // is 0.
        arena.AddRobot(1, 4, -5);
        var input = new BotBrain(0, 1).Think(arena.Frame, 1);
        Assert.Equal(0, input.EncodedDirection);
        Assert.Equal(InputDirection.Encode(new FixedVector2(0, 1)), input.EncodedAimDirection);
    }

    [Fact]
    public void A_wall_between_hides_the_opponent()
    {
        var arena = new BotArena();
        // The straight line between the robots crosses the pillar from x = -2 to x = 2. With no
        // target the bot must still move, hence the last assertion.
        arena.AddRobot(0, -6, 0);
        arena.AddRobot(1, 6, 0);
        var brain = new BotBrain(0, 1);
        var input = brain.Think(arena.Frame, 1);
        Assert.Equal(EntityHandle.None, brain.Target);
        Assert.False(input.Attack.IsDown);
        Assert.NotEqual(0, input.EncodedDirection);
    }

    [Theory]
    [InlineData("dead")]
    [InlineData("bush")]
    [InlineData("pill")]
    public void Dead_and_hidden_opponents_are_not_targets(string state)
    {
        var arena = new BotArena();
        arena.AddRobot(0, -4, -7);
        var enemy = arena.AddRobot(1, 4, -7);
        // The ref local writes into the frame's own component; a plain copy would leave the
        // opponent visible to the brain. The positions match the test where the opponent is seen,
        // so the status flag alone makes the difference.
        ref var status = ref arena.Frame.Get<Status>(enemy);
        switch (state)
        {
            case "dead": status.IsDead = true; break;
            case "bush": status.IsInvisible = true; break;
            default: status.IsInvisibleByPill = true; break;
        }
        var brain = new BotBrain(0, 1);
        brain.Think(arena.Frame, 1);
        Assert.Equal(EntityHandle.None, brain.Target);
    }

    [Fact]
    public void The_nearest_of_two_opponents_is_the_target()
    {
        var arena = new BotArena();
        arena.AddRobot(0, -4, -7);
        arena.AddRobot(1, 8, -7);
        // This robot is 5 units away and the other 12. It holds the higher slot, so taking the
        // first opponent by slot would fail.
        var near = arena.AddRobot(2, -4, -2);
        var brain = new BotBrain(0, 1);
        brain.Think(arena.Frame, 1);
        Assert.Equal(near, brain.Target);
    }

    [Fact]
    public void A_dead_bot_does_nothing()
    {
        var arena = new BotArena();
        var self = arena.AddRobot(0, -4, -7);
        arena.AddRobot(1, 4, -7);
        arena.Frame.Get<Status>(self).IsDead = true;
        var input = new BotBrain(0, 1).Think(arena.Frame, 1);
        Assert.Equal(0, input.EncodedDirection);
        Assert.False(input.Attack.IsDown);
    }

    [Fact]
    public void A_turned_robot_gets_its_movement_in_its_own_frame()
    {
        var arena = new BotArena();
        // Aim is expected in world directions but movement relative to the robot. After a half
        // turn, world (1, 0) becomes roughly (-1, 0) for the robot, so the aim is compared with
        // east and the movement only by the sign of X.
        arena.AddRobot(0, -4, -7, FixedQuaternion.AngleAxisDegrees(180, FixedVector3.Up));
        arena.AddRobot(1, 4, -7);
        var input = new BotBrain(0, 1).Think(arena.Frame, 1);
        // The enemy lies east in the world; a robot turned half round reaches it by walking "west".
        Assert.Equal(InputDirection.Encode(new FixedVector2(1, 0)), input.EncodedAimDirection);
        var move = input.Direction;
        Assert.True(move.X < Fixed64.Zero, $"moves {move}");
    }

    [Fact]
    public void A_bot_reads_the_frame_and_leaves_it_unchanged()
    {
        var arena = new BotArena();
        arena.AddRobot(0, -4, -7);
        arena.AddRobot(1, 4, -7);
        arena.AddRobot(2, 15, 15);
        // The checksum is taken before three brains make 20 decisions each. No system runs in
        // between, so a different value afterwards would mean that thinking wrote to the frame.
        ulong before = arena.Frame.CalculateChecksum();
        foreach (int slot in new[] { 0, 1, 2 })
        {
            Decide(new BotBrain(slot, 9), arena.Frame, 20);
        }
        Assert.Equal(before, arena.Frame.CalculateChecksum());
    }

    [Fact]
    public void The_same_seed_decides_the_same_and_another_seed_wanders_elsewhere()
    {
        var arena = new BotArena();
        arena.AddRobot(0, -17, -17);
        // A new brain is made for each of the 40 ticks, so the directions compared depend on seed,
        // tick and frame and not on what a brain remembers. The lone robot has no opponent and
        // therefore wanders.
        static byte[] Wander(BotArena a, int seed) =>
            Enumerable.Range(1, 40).Select(t => new BotBrain(0, seed).Think(a.Frame, t).EncodedDirection).ToArray();

        Assert.Equal(Wander(arena, 5), Wander(arena, 5));
        // Eight seeds are tried because two given seeds may happen to pick the same direction; two
        // distinct results among them are enough.
        var directions = Enumerable.Range(1, 8).Select(seed => new BotBrain(0, seed).Think(arena.Frame, 1).EncodedDirection).Distinct();
        Assert.True(directions.Count() > 1);
    }

    [Fact]
    public void A_slot_outside_the_match_is_refused()
    {
        // The constructor itself must refuse the slot, since no frame is passed to it.
        Assert.Throws<ArgumentOutOfRangeException>(() => new BotBrain(30, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => BotPlayers.Create(-1));
    }

    [Fact]
    public void Bot_player_data_names_the_robot_template_and_survives_its_stream_form()
    {
        // Slots count from 0 and nicknames from 1, so slot 4 gives "Bot 5". The assertions read
        // the decoded copy, so a field lost in the byte form is noticed.
        var player = BotPlayers.Create(4);
        var read = RuntimePlayer.FromByteArray(RuntimePlayer.ToByteArray(player));
        Assert.Equal("Bot 5", read.Nickname);
        Assert.Equal(EPlayerType.Player, read.PlayerType);
        Assert.Equal(Simulation.Content.GameContent.RobotPrototype, read.CarPrototype);
        Assert.Equal(BotPlayers.HP, read.hp);
    }
}
