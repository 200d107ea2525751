/*
 * Plays bots through the match's real systems and checks where they end up and that a match can be
 * repeated. StartMatch creates the frame and joins the players, then Run advances it with one
 * brain per slot. Number, inputs and systems must be handled in that order on each tick.
 */
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;

namespace Darvok.Bots.Tests;

/// <summary>Bots driving robots through the match's own systems.</summary>
public class BotMatchTests
{
    private static Frame StartMatch(int players)
    {
        var frame = BotMatchFrames.Create(GameContent.Load(), "Courtyard", players, 3);
        // Players join with the frame at tick 1, whose systems are not updated here; the first
        // tick Run simulates is 2.
        frame.Number = 1;
        BotMatchFrames.Join(frame, players);
        return frame;
    }

    private static void Run(Frame frame, BotBrain[] brains, int ticks)
    {
        for (int i = 0; i < ticks; i++)
        {
            // The number is raised first, so brains decide for the tick about to be simulated.
            // Every input is set before the systems update.
            frame.Number++;
            foreach (var brain in brains)
            {
                frame.SetPlayerInput(brain.Slot, brain.Think(frame, frame.Number));
            }
            frame.UpdateSystems();
        }
    }

    [Fact]
    public void Two_bots_in_view_close_in_on_each_other_once_the_match_runs()
    {
        var frame = StartMatch(2);
        var brains = new[] { new BotBrain(0, 1), new BotBrain(1, 1) };
        // At 60 ticks a second this is about 3.3 seconds, enough for the match to reach
        // InProgress.
        Run(frame, brains, 200);
        Assert.Equal(EGameplayState.InProgress, frame.GetSingleton<Gameplay>().State);

        var a = GameplaySystem.FindRobot(frame, 0);
        var b = GameplaySystem.FindRobot(frame, 1);
        // Moves the robots 12 units apart in clear view. After 120 more ticks, or 2 seconds, their
        // flat distance must be at least 2 and below 6.
        frame.Get<Transform3D>(a).Position = new FixedVector3(-6, 1, -7);
        frame.Get<Transform3D>(b).Position = new FixedVector3(6, 1, -7);
        Run(frame, brains, 120);

        var gap = frame.Get<Transform3D>(a).Position - frame.Get<Transform3D>(b).Position;
        var distance = new FixedVector2(gap.X, gap.Z).Magnitude;
        Assert.True(distance < Fixed64.FromInt(6), $"the robots are still {distance} apart");
        Assert.True(distance >= Fixed64.FromInt(2), $"the robots ran into each other ({distance})");
    }

    [Fact]
    public void A_bot_match_repeats_exactly()
    {
        ulong Play()
        {
            // Each call builds its own frame and brains with the same seeds, so nothing carries
            // over between the two runs.
            var frame = StartMatch(4);
            Run(frame, Enumerable.Range(0, 4).Select(s => new BotBrain(s, 8)).ToArray(), 400);
            return frame.CalculateChecksum();
        }
        Assert.Equal(Play(), Play());
    }
}
