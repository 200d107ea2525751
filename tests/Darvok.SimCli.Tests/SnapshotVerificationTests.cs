/*
 * Checks that a verified offline match replays its second half from a snapshot and reports the
 * first tick where the checksums differ.
 */
using Darvok.SimCli.Match;
using Darvok.Simulation.Content;
using Darvok.Simulation.Model;

namespace Darvok.SimCli.Tests;

public class SnapshotVerificationTests
{
    private static MatchPlan Plan()
    {
        var content = GameContent.Load();
        // Ten seconds at 60 ticks a second give 600 ticks, which puts the halfway snapshot at tick
        // 300.
        return new MatchPlan(content, content.Maps[0], 4, 5, 10);
    }

    [Fact]
    public void An_input_that_differs_after_the_snapshot_is_caught_at_its_tick()
    {
        var outcome = OfflineMatch.Play(Plan(), verify: true, recording =>
        {
            var changed = new Input { EncodedDirection = 91, EncodedAimDirection = 7 };
            // Tick 400 lies in the replayed half, 301 to 600. The replay reads this changed input
            // where the match used another, so the two part at that tick.
            recording.RecordInput(400, 2, Input.ToByteArray(changed), Deterministic.Session.InputFlags.Repeatable);
        });
        Assert.False(outcome.Agreed);
        Assert.Equal("verify: checksum differs at tick 400", Assert.Single(outcome.Report));
    }

    [Fact]
    public void The_snapshot_is_taken_halfway()
    {
        var outcome = OfflineMatch.Play(Plan(), verify: true);
        Assert.True(outcome.Agreed);
        Assert.Equal("verify: ok (replayed ticks 301 to 600 from the snapshot of tick 300)", Assert.Single(outcome.Report));
    }
}
