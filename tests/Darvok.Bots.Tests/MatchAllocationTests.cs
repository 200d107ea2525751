using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Content;
using Darvok.Simulation.Content.Maps;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;

namespace Darvok.Bots.Tests;

/// <summary>
/// A tick allocates nothing: whole matches of the game's content played by bots, every tick's
/// systems measured once a first match has warmed the process up. Shots, deaths, respawns,
/// pickups, blasts and the end of the match all happen in them.
/// </summary>
public class MatchAllocationTests
{
    [Theory]
    [InlineData(CourtyardMap.NAME, 30)]
    [InlineData(QuarryMap.NAME, 30)]
    public void A_whole_match_allocates_nothing_in_its_ticks_after_a_warm_up(string map, int robots)
    {
        var content = GameContent.Load();
        var start = BotMatchFrames.Create(content, map, robots, 5);
        var frame = new Frame(start.Simulation, start.RuntimeConfig, start.Context);
        frame.CopyFrom(start);
        Play(frame, robots, botSeed: 1);

        // The same frame again, from the start: its buffers have grown in the first match.
        frame.CopyFrom(start);
        long allocated = Play(frame, robots, botSeed: 2);

        Assert.False(frame.IsSystemEnabled<GameplaySystem>(), "the match did not end");
        Assert.True(frame.ComponentCount<MyPlayer>() == robots, "robots went missing");
        Assert.True(allocated == 0, $"the ticks of a {map} match allocated {allocated} bytes");
    }

    // Plays a whole match; returns the bytes the ticks' systems allocated on this thread.
    private static long Play(Frame frame, int robots, int botSeed)
    {
        var brains = Enumerable.Range(0, robots).Select(slot => new BotBrain(slot, botSeed)).ToArray();
        var inputs = new Input[robots];
        int lastTick = (MatchRulesContent.WAITING_TIME_SECONDS + MatchRulesContent.START_TIME_SECONDS + MatchRulesContent.GAME_DURATION_SECONDS + 10)
            * MatchSessionGame.UPDATE_RATE;
        long allocated = 0;
        int deaths = 0;
        while (frame.IsSystemEnabled<GameplaySystem>() && frame.Number < lastTick)
        {
            for (int slot = 0; slot < robots; slot++)
            {
                inputs[slot] = brains[slot].Think(frame, frame.Number + 1);
            }
            frame.Number++;
            ((FrameBase)frame).Events.Clear();
            for (int slot = 0; slot < robots; slot++)
            {
                frame.SetPlayerInput(slot, inputs[slot]);
            }
            if (frame.Number == 1)
            {
                BotMatchFrames.Join(frame, robots);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame.UpdateSystems();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            deaths += CountDeaths(frame);
        }
        Assert.True(deaths > 0, "nobody died in the match");
        return allocated;
    }

    private static int CountDeaths(Frame frame)
    {
        var events = ((FrameBase)frame).Events;
        int deaths = 0;
        for (int i = 0; i < events.Count; i++)
        {
            deaths += events[i].TypeId == Simulation.Model.Events.EventOnRobotDeath.EventId ? 1 : 0;
        }
        return deaths;
    }
}
