/*
 * Tests the diff tool on frames of one short recorded bot match. RecordMatch plays the match once
 * and the tests share the result through a lazy field; FrameAt replays it to a tick and can add a
 * one-step drift to a robot's health. The frames become dumps, snapshots or desync reports in a
 * folder that belongs to the running test. Run then calls the tool in-process and hands back its
 * exit code and lines, which are checked against the drift put in.
 */
using Darvok.DesyncDiff.Diff;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Session.Recording;
using Darvok.SimCli.Match;
using Darvok.Simulation.Checksum;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Darvok.Simulation.Recording;

namespace Darvok.DesyncDiff.Tests;

/// <summary>A drift injected into one side (a component field changed) is named by the diff, down to its field.</summary>
public class DesyncDiffTests : IDisposable
{
    /// <summary>
    /// Must lie inside the 15 seconds that RecordMatch plays, and far enough in that the tick one
    /// report interval (60) earlier, and tick 300 used for the drifted snapshot, come before it.
    /// </summary>
    private const int MISMATCH_TICK = 600;

    private static readonly GameContent Content = GameContent.Load();
    /// <summary>
    /// Static and lazy: xUnit builds a new instance of the class for each test, so the match is
    /// played once while _folder differs per test. Tests must treat the record as read-only.
    /// </summary>
    private static readonly Lazy<MatchRecord> Record = new(RecordMatch);
    private readonly string _folder = Directory.CreateTempSubdirectory("darvok-desync-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Saves the match to memory and reads it back, so the tests work on a record that has been
    /// through the file format. The same build header is given for writing and for reading.
    /// </summary>
    private static MatchRecord RecordMatch()
    {
        var plan = new MatchPlan(Content, Content.Maps[0], players: 4, seed: 5, seconds: 15);
        var recorder = new MatchRecorder(MatchRecordBuild.Header(Content), plan.Players, MatchSessionGame.UPDATE_RATE, plan.ConfigBytes);
        var outcome = OfflineMatch.Play(plan, verify: false, recorder);
        using var file = new MemoryStream();
        recorder.Save(file, outcome.Ticks, outcome.Checksum);
        // Saving leaves the stream at its end; without the rewind the reader would find no data.
        file.Position = 0;
        return MatchRecordFormat.Read(file, MatchRecordBuild.Header(Content));
    }

    /// <summary>The record's frame at the tick; with <paramref name="drift"/> one robot's health is a raw step off.</summary>
    private static Frame FrameAt(int tick, bool drift, out string entity)
    {
        // A new game and seeker per call keep a drift written into one frame out of the frames
        // that later calls return.
        var seeker = new ReplaySeeker(new MatchSessionGame(Content), Record.Value, ContentIds.SimulationConfig);
        seeker.Seek(tick);
        var frame = (Frame)seeker.Runner.VerifiedFrame;
        var robot = FirstRobot(frame);
        entity = robot.ToString();
        if (drift)
        {
            // A ref local, so the new health is written into the frame itself; a plain local would
            // change a copy and the frames would stay equal.
            ref var status = ref frame.Get<Status>(robot);
            status.CurrentHealth = Fixed64.FromRaw(status.CurrentHealth.RawValue + 1);
        }
        return frame;
    }

    /// <summary>
    /// Takes the first entity with a Status in iteration order. Two replays to the same tick give
    /// the same entity, which lets a test name the drifted robot without passing its handle around.
    /// </summary>
    private static Deterministic.Core.EntityHandle FirstRobot(Frame frame)
    {
        foreach (var item in frame.Iterate<Status>())
        {
            return item.Entity;
        }
        throw new InvalidOperationException($"No robot at tick {frame.Number}.");
    }

    /// <summary>
    /// Raw values make a drift of a single raw step show as two integers that differ by one, where
    /// rounded decimals could look alike.
    /// </summary>
    private static string Dump(Frame frame) => frame.DumpFrame(Frame.DumpFlag_PrintRawValues);

    private static (int Code, string[] Output, string[] Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = DesyncDiffApp.Run(args, output, error);
        // Drops empty lines and carriage returns, so an index into the result counts non-empty
        // lines and the checks hold with either line ending.
        static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        return (code, Lines(output), Lines(error));
    }

    [Fact]
    public void A_changed_component_field_is_the_first_difference_with_both_values()
    {
        var same = Dump(FrameAt(MISMATCH_TICK, drift: false, out string entity));
        var drifted = FrameAt(MISMATCH_TICK, drift: true, out _);
        // Read from the drifted frame, so it already includes the added step: the clean side,
        // passed first to Compare, must show raw - 1 on the left.
        long raw = drifted.Get<Status>(FirstRobot(drifted)).CurrentHealth.RawValue;

        var changes = DumpDifference.Compare(same, Dump(drifted));

        var change = Assert.Single(changes);
        Assert.Equal((entity, "Status", "CurrentHealth"), (change.Field.Entity, change.Field.Component, change.Field.Field));
        Assert.Equal(($"{raw - 1}", $"{raw}"), (change.Left, change.Right));
        Assert.Equal(
            [$"first difference: entity {entity}, component Status, field CurrentHealth: {raw - 1} vs {raw}", "differences: 1", "Status (1):", $"  {entity} CurrentHealth: {raw - 1} vs {raw}"],
            DumpDifference.Lines(changes).ToArray());
    }

    [Fact]
    public void Nested_fields_and_arrays_are_taken_apart_to_their_paths()
    {
        var fields = new List<(string, string)>();

        // The comma inside the quotes and the colon inside Entity(3:1) must not split a value.
        // Nested names are joined with a dot and array items get an index, so B's X becomes B.X
        // and the second item of C becomes C[1].
        DumpFields.Flatten("{ A: 1, B: { X: \"a, b\", Y: Entity(3:1) }, C: [4, 5] }", "", (path, value) => fields.Add((path, value)));

        Assert.Equal([("A", "1"), ("B.X", "\"a, b\""), ("B.Y", "Entity(3:1)"), ("C[0]", "4"), ("C[1]", "5")], fields);
    }

    [Fact]
    public void The_desync_report_writes_what_the_tool_compares_and_replays()
    {
        // With an interval of 60 the report for tick 600 holds the snapshot of tick 540, the tick
        // named in the message checked at the end.
        var files = DesyncReport.Write(_folder, Record.Value, Content, MISMATCH_TICK, intervalTicks: 60);
        Assert.Equal(Dump(FrameAt(MISMATCH_TICK, drift: false, out _)), File.ReadAllText(files.Dump));
        string driftedDump = Path.Combine(_folder, "peer.dump.txt");
        File.WriteAllText(driftedDump, Dump(FrameAt(MISMATCH_TICK, drift: true, out string entity)));

        var dumps = Run(files.Dump, driftedDump);
        // Replays the report's own snapshot from tick 540 to 600 against its own record. Nothing
        // has drifted there, so the tool must report agreement.
        var agreeing = Run("--record", files.Record!, "--snapshot", files.Snapshot!);

        Assert.Equal(DesyncDiffApp.EXIT_DIFFERENT, dumps.Code);
        Assert.StartsWith($"first difference: entity {entity}, component Status, field CurrentHealth: ", dumps.Output[0], StringComparison.Ordinal);
        Assert.Equal(DesyncDiffApp.EXIT_SAME, agreeing.Code);
        Assert.Equal($"no difference: from the snapshot of tick {MISMATCH_TICK - 60} to tick {MISMATCH_TICK} every checksum agrees with the record", Assert.Single(agreeing.Output));
    }

    [Fact]
    public void A_drifted_snapshot_replayed_against_the_record_gives_its_tick_and_field()
    {
        var files = DesyncReport.Write(_folder, Record.Value, Content, MISMATCH_TICK, intervalTicks: 60);
        string snapshot = Path.Combine(_folder, "peer.snapshot");
        // The drift is already in the snapshot at tick 300, so the first checksum compared, that
        // of tick 300 itself, must differ.
        File.WriteAllBytes(snapshot, FrameAt(300, drift: true, out string entity).Serialize(FrameSnapshotMode.Serialize));

        var run = Run("--record", files.Record!, "--snapshot", snapshot);
        // Compares two snapshots of different ticks, 540 from the report and 300 from the drifted
        // peer, with the record supplied to replay them.
        var both = Run("--record", files.Record!, files.Snapshot!, snapshot);

        Assert.Equal(DesyncDiffApp.EXIT_DIFFERENT, run.Code);
        Assert.StartsWith("first differing tick: 300 ", run.Output[0], StringComparison.Ordinal);
        Assert.True(run.Output[1].StartsWith($"first difference: entity {entity}, component Status, field CurrentHealth: ", StringComparison.Ordinal), string.Join("\n", run.Output));
        Assert.Equal(DesyncDiffApp.EXIT_DIFFERENT, both.Code);
    }

    [Theory]
    [InlineData("text", "neither a frame dump nor a snapshot")]
    [InlineData("gzip", "not a readable snapshot of this match")]
    [InlineData("missing", "cannot read")]
    [InlineData("no record", "reading a snapshot needs --record FILE")]
    public void A_bad_file_gives_one_error_line_and_exit_2(string kind, string message)
    {
        string good = Path.Combine(_folder, "good.dump.txt");
        File.WriteAllText(good, Dump(FrameAt(60, drift: false, out _)));
        string bad = Path.Combine(_folder, "bad");
        // The "missing" kind has no case, so the path stays without a file. "gzip" and "no record"
        // write the same bytes; what separates their messages is whether --record is passed.
        switch (kind)
        {
            case "text":
                File.WriteAllText(bad, "hello");
                break;
            case "gzip":
            case "no record":
                File.WriteAllBytes(bad, [0x1f, 0x8b, 8, 0, 1, 2, 3]);
                break;
        }
        var args = kind == "no record" ? new[] { good, bad } : new[] { "--record", WriteRecord(), good, bad };

        var run = Run(args);

        Assert.Equal(DesyncDiffApp.EXIT_USAGE, run.Code);
        Assert.Contains(message, Assert.Single(run.Errors), StringComparison.Ordinal);
        Assert.StartsWith("error: ", run.Errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Help_prints_the_usage_and_a_wrong_count_of_files_is_an_error()
    {
        var help = Run("--help");
        // The file a.txt is not created: the count of files has to be checked before a file is
        // opened, or the error would be about reading.
        var one = Run("a.txt");

        Assert.Equal((0, DesyncDiffApp.USAGE.Split('\n')[0]), (help.Code, help.Output[0]));
        Assert.Equal(DesyncDiffApp.EXIT_USAGE, one.Code);
        Assert.StartsWith("error: two files to compare are needed, 1 given", Assert.Single(one.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the shared record out again as a file in this test's folder. The final tick and
    /// checksum are present because RecordMatch saved the record with the outcome of the match.
    /// </summary>
    private string WriteRecord()
    {
        string path = Path.Combine(_folder, "match.record");
        MatchRecorder.FromRecord(Record.Value, Record.Value.LastTick).Save(path, Record.Value.FinalTick!.Value, Record.Value.FinalChecksum!.Value);
        return path;
    }
}
