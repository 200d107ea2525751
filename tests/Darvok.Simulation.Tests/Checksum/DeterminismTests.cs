/*
 * Steps scripted matches side by side and compares frame checksums, to show that the seed and the
 * frame's state alone decide how a match goes on.
 */
namespace Darvok.Simulation.Tests.Checksum;

public class DeterminismTests
{
    private const int TICKS = 240;

    [Fact]
    public void Two_runs_of_the_same_seeded_match_agree_at_every_tick()
    {
        var first = new ScriptedMatch(seed: 11);
        var second = new ScriptedMatch(seed: 11);
        int deaths = 0;
        for (int tick = 0; tick < TICKS; tick++)
        {
            first.Step();
            second.Step();
            // Comparing after every step makes a failure appear at the first tick that differs,
            // not at the end.
            Assert.Equal(first.Frame.CalculateChecksum(), second.Frame.CalculateChecksum());
            deaths += first.Match.Events<Simulation.Model.Events.EventOnRobotDeath>().Count;
        }
        // Without a death the two runs could agree while the code for dying and what follows it
        // was never exercised.
        Assert.True(deaths > 0, "the scripted match should see deaths");
    }

    [Fact]
    public void Different_seeds_give_different_matches()
    {
        var first = new ScriptedMatch(seed: 11);
        var second = new ScriptedMatch(seed: 12);
        for (int tick = 0; tick < 30; tick++)
        {
            first.Step();
            second.Step();
        }
        Assert.NotEqual(first.Frame.CalculateChecksum(), second.Frame.CalculateChecksum());
    }

    [Fact]
    public void A_copy_simulated_on_from_any_tick_follows_the_original()
    {
        var original = new ScriptedMatch(seed: 5);
        for (int tick = 0; tick < 60; tick++)
        {
            original.Step();
        }
        var copy = original.Match.NewFrame();
        copy.Copy(original.Frame);
        // Copy shares the player data map by reference instead of cloning it, so a change made to
        // it through one frame is seen by the other.
        Assert.Same(original.Frame.PlayerDataMap, copy.PlayerDataMap);
        Assert.Equal(original.Frame.CalculateChecksum(), copy.CalculateChecksum());
        for (int tick = 0; tick < 60; tick++)
        {
            // The one call has to take the copy along with the original. Had the copy missed any
            // state that matters, the checksums would part within these 60 ticks.
            original.Step(copy);
            Assert.Equal(original.Frame.CalculateChecksum(), copy.CalculateChecksum());
        }
    }
}
