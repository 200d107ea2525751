/*
 * Records played matches and replays them, expecting the replay to end on the same tick and
 * checksum as the match. A test makes a plan, builds a recorder from that plan, plays the match
 * with it, and then saves the record with the outcome's last tick and checksum. Some tests pass
 * the record through a memory stream to ReplayMatch or ReplaySeeker; others write a file and run
 * the command line on it. The loaded content is shared by the whole class, while the temporary
 * folder belongs to one test.
 */
using Darvok.Deterministic.Session.Recording;
using Darvok.SimCli.Match;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Darvok.Simulation.Recording;

namespace Darvok.SimCli.Tests;

/// <summary>A played match's record re-simulates to the match's own checksum, offline and over the simulated network.</summary>
public class MatchRecordTests : IDisposable
{
    private static readonly GameContent Content = GameContent.Load();
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so tests that write the same
    /// file name do not meet, and Dispose removes the folder after each case.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("darvok-records-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static MatchPlan Plan(int players, int seconds) => new(Content, Content.Maps[0], players, seed: 3, seconds);

    /// <summary>
    /// Header, player count and config bytes must describe the match that is then played, so a
    /// recorder is made from the same plan and serves one match.
    /// </summary>
    private static MatchRecorder Recorder(MatchPlan plan) =>
        new(MatchRecordBuild.Header(Content), plan.Players, MatchSessionGame.UPDATE_RATE, plan.ConfigBytes);

    /// <summary>
    /// Call this only after the match has been played, since the outcome supplies the last tick and
    /// the checksum that a verified replay is compared with.
    /// </summary>
    private static MatchRecord SavedAndRead(MatchRecorder recorder, MatchOutcome outcome)
    {
        using var file = new MemoryStream();
        recorder.Save(file, outcome.Ticks, outcome.Checksum);
        // Saving leaves the stream at its end; without the rewind the reader would find no data.
        file.Position = 0;
        return MatchRecordFormat.Read(file, MatchRecordBuild.Header(Content));
    }

    [Fact]
    public void An_offline_match_replays_from_its_record_to_the_same_checksum()
    {
        var plan = Plan(players: 6, seconds: 40);
        var recorder = Recorder(plan);
        var played = OfflineMatch.Play(plan, verify: false, recorder);

        var replayed = ReplayMatch.Play(SavedAndRead(recorder, played), Content, verify: true);

        Assert.True(replayed.Agreed, string.Join("; ", replayed.Report));
        Assert.Equal((played.Ticks, played.Checksum), (replayed.Ticks, replayed.Checksum));
    }

    [Fact]
    public void A_networked_match_replays_from_a_peers_record_to_the_same_checksum()
    {
        var plan = Plan(players: 4, seconds: 20);
        var recorder = Recorder(plan);
        var played = NetworkMatch.Play(plan, new NetworkMatch.Settings(Peers: 2, LatencyMilliseconds: 40, JitterMilliseconds: 15, LossPerThousand: 20), verify: false, recorder);
        // The peers must agree before the record is judged, otherwise a failure below could come
        // from the networked match itself.
        Assert.True(played.Agreed, string.Join("; ", played.Report));

        var replayed = ReplayMatch.Play(SavedAndRead(recorder, played), Content, verify: true);

        Assert.True(replayed.Agreed, string.Join("; ", replayed.Report));
        Assert.Equal((played.Ticks, played.Checksum), (replayed.Ticks, replayed.Checksum));
    }

    [Fact]
    public void Seeking_back_and_forth_lands_on_the_state_the_match_had_at_that_tick()
    {
        // 30 seconds at 60 ticks a second give 1800 ticks. A snapshot every 4 seconds falls on
        // 240, 480 and so on to 1680, which is seven, and the last tick makes eight.
        var plan = Plan(players: 8, seconds: 30);
        var recorder = Recorder(plan);
        // With verification the match keeps every tick's checksum to compare with.
        var played = OfflineMatch.Play(plan, verify: true, recorder);
        var seeker = new ReplaySeeker(new MatchSessionGame(Content), SavedAndRead(recorder, played), ContentIds.SimulationConfig, snapshotSeconds: 4);
        seeker.Load();
        // Every 240 ticks, and the last.
        Assert.Equal(8, seeker.SavedFrames);

        // The order mixes long jumps both ways with the edges: 200 lies before the first snapshot,
        // 241 and 240 lie just after and on one, 1001 is a single step from 1000, and 0 and 1800
        // are the two ends.
        foreach (int tick in new[] { 1500, 200, 1799, 241, 240, 1000, 1001, 0, 1800 })
        {
            seeker.Seek(tick);
            var frame = (Frame)seeker.Runner.VerifiedFrame;
            Assert.Equal(tick, frame.Number);
            // Tick 0 is checked by its number alone; the checksums are compared from tick 1 on.
            if (tick > 0)
            {
                Assert.Equal(played.Checksums[tick], frame.CalculateChecksum());
            }
        }
    }

    [Fact]
    public void The_command_line_records_a_match_and_verifies_its_replay()
    {
        string path = Path.Combine(_folder, "match.rec");
        var played = SimCliRun.Of("--players", "3", "--seconds", "15", "--record", path);
        Assert.Equal(0, played.ExitCode);

        var replayed = SimCliRun.Of("--replay", path, "--verify");

        Assert.Equal(0, replayed.ExitCode);
        // 15 seconds at 60 ticks a second end on tick 900.
        Assert.Contains("verify: ok (the final checksum of tick 900 matches the record)", replayed.Output);
        Assert.Equal(played.Value("checksum"), replayed.Value("checksum"));
    }

    [Fact]
    public void A_record_whose_stored_checksum_differs_fails_verification()
    {
        string path = Path.Combine(_folder, "match.rec");
        var plan = Plan(players: 2, seconds: 5);
        var recorder = Recorder(plan);
        var played = OfflineMatch.Play(plan, verify: false, recorder);
        // Flipping the lowest bit gives a different checksum whatever the real one is, while the
        // rest of the record stays as played.
        recorder.Save(path, played.Ticks, played.Checksum ^ 1);

        var replayed = SimCliRun.Of("--replay", path, "--verify");

        Assert.Equal(SimCliApp.EXIT_MISMATCH, replayed.ExitCode);
        // The mismatch is reported among the normal output lines, at the match's last tick: 5
        // seconds times 60 is 300.
        Assert.Contains(replayed.Output, l => l.StartsWith("verify: checksum of tick 300 differs from the record's", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("cut", "truncated")]
    [InlineData("text", "not a match record (not gzip data)")]
    [InlineData("other content", "recorded by another build")]
    [InlineData("missing", "Could not find")]
    public void A_bad_record_file_gives_one_error_line_and_exit_2(string kind, string message)
    {
        string path = Path.Combine(_folder, "bad.rec");
        var plan = Plan(players: 2, seconds: 3);
        // The "other content" case is spoiled here, through the header, and so has no branch in
        // the switch below; the other kinds start from a sound file.
        var header = kind == "other content" ? MatchRecordBuild.Header(Content) with { ContentChecksum = 42 } : MatchRecordBuild.Header(Content);
        var recorder = new MatchRecorder(header, plan.Players, MatchSessionGame.UPDATE_RATE, plan.ConfigBytes);
        var played = OfflineMatch.Play(plan, verify: false, recorder);
        recorder.Save(path, played.Ticks, played.Checksum);
        switch (kind)
        {
            case "cut":
                // Dropping the last 40 bytes keeps the gzip start intact, so the reader recognises
                // the format and fails only when the data ends early.
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..^40]);
                break;
            case "text":
                File.WriteAllText(path, "not a record");
                break;
            case "missing":
                File.Delete(path);
                break;
        }

        var run = SimCliRun.Of("--replay", path, "--verify");

        Assert.Equal(SimCliApp.EXIT_USAGE, run.ExitCode);
        var error = Assert.Single(run.Errors);
        Assert.StartsWith($"error: --replay: '{path}': ", error, StringComparison.Ordinal);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Empty(run.Output);
    }

    [Fact]
    public void Replay_takes_no_match_options()
    {
        // The test creates no x.rec, yet the single error is about the options, so they have to be
        // refused before the file is opened.
        var run = SimCliRun.Of("--replay", "x.rec", "--peers", "2");

        Assert.Equal(SimCliApp.EXIT_USAGE, run.ExitCode);
        Assert.Equal("error: --replay plays the record as it is: it takes no --peers, --record, --map or --seconds", Assert.Single(run.Errors));
    }
}
