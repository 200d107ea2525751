/*
 * Finds where two simulation states part, in one of two modes chosen by Run. With --snapshot,
 * FirstDifferingTick plays the record and the snapshot forward side by side and stops at the first
 * unequal checksum. Otherwise two files are brought to dump text, snapshots by way of the match
 * record, and DumpDifference compares them. Helpers report bad input by throwing UsageException,
 * which Run alone turns into an error line and an exit code.
 */
using Darvok.DesyncDiff.Diff;
using Darvok.Deterministic.Session.Recording;
using Darvok.Simulation.Content;
using Darvok.Simulation.Content.Validation;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Darvok.Simulation.Recording;

namespace Darvok.DesyncDiff;

/// <summary>
/// Compares two frame dumps or snapshots of peers that drifted apart and names the first
/// differing entity, component and field; or, given a match record and a snapshot, finds the
/// first tick whose checksum differs when both are played on.
/// </summary>
public static class DesyncDiffApp
{
    public const int EXIT_SAME = 0;

    /// <summary>The two sides differ.</summary>
    public const int EXIT_DIFFERENT = 1;

    /// <summary>The command line cannot be run or a file cannot be read.</summary>
    public const int EXIT_USAGE = 2;

    /// <summary>The game's content is not sound.</summary>
    public const int EXIT_CONTENT = 3;

    public const string USAGE =
        "usage: Darvok.DesyncDiff [--record FILE] LEFT RIGHT | --record FILE --snapshot FILE\n"
        + "  LEFT, RIGHT: frame dumps (text) or snapshots (snapshots need the match's --record)\n"
        + "  --record FILE --snapshot FILE: re-simulate the record and play on from the snapshot; print the first tick whose checksum differs";

    /// <summary>
    /// Carries a message meant for the user from any depth up to Run, which prints it and returns
    /// EXIT_USAGE. Being private, it cannot be caught by type outside this class.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);

    /// <summary>
    /// Returns the exit code and writes only to the two writers. Null arguments throw before the
    /// try block, so they are not reported as usage errors.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            string? recordPath = null, snapshotPath = null;
            var files = new List<string>();
            for (int i = 0; i < args.Count; i++)
            {
                switch (args[i])
                {
                    // Help returns at once, so later arguments are not checked, while a bad option
                    // before it has already thrown.
                    case "--help":
                    case "-h":
                        output.WriteLine(USAGE);
                        return EXIT_SAME;
                    case "--record":
                        recordPath = Value(args, ref i);
                        break;
                    case "--snapshot":
                        snapshotPath = Value(args, ref i);
                        break;
                    default:
                        // Only a leading "--" marks an unknown option; an argument such as "-x" is
                        // taken as a file name.
                        if (args[i].StartsWith("--", StringComparison.Ordinal))
                        {
                            throw new UsageException($"unknown option '{args[i]}'; {USAGE.Split('\n')[0]}");
                        }
                        files.Add(args[i]);
                        break;
                }
            }
            if (snapshotPath != null)
            {
                if (recordPath == null || files.Count != 0)
                {
                    throw new UsageException("--snapshot needs --record and no other files");
                }
                // Loaded only when a record must be read, so comparing two text dumps does not
                // depend on the content being sound.
                var content = GameContent.Load();
                return FirstDifferingTick(ReadRecord(recordPath, content), ReadFile(snapshotPath, "--snapshot"), content, output);
            }
            if (files.Count != 2)
            {
                throw new UsageException($"two files to compare are needed, {files.Count} given; {USAGE.Split('\n')[0]}");
            }
            var left = ReadFile(files[0], "LEFT");
            var right = ReadFile(files[1], "RIGHT");
            string leftDump, rightDump;
            // One snapshot is enough to need the record: the snapshot becomes a dump through it,
            // and AsDump passes a text dump on the other side through unchanged.
            if (IsSnapshot(left) || IsSnapshot(right))
            {
                if (recordPath == null)
                {
                    throw new UsageException("reading a snapshot needs --record FILE (the match's record gives its configuration)");
                }
                var content = GameContent.Load();
                var record = ReadRecord(recordPath, content);
                leftDump = AsDump(left, files[0], record, content);
                rightDump = AsDump(right, files[1], record, content);
            }
            else
            {
                leftDump = System.Text.Encoding.UTF8.GetString(left);
                rightDump = System.Text.Encoding.UTF8.GetString(right);
                CheckDump(leftDump, files[0]);
                CheckDump(rightDump, files[1]);
            }
            // Headers and frame-heap addresses are left out of the comparison, so dumps that
            // differ only there give EXIT_SAME.
            var changes = DumpDifference.Compare(leftDump, rightDump);
            foreach (var line in DumpDifference.Lines(changes))
            {
                output.WriteLine(line);
            }
            return changes.Count == 0 ? EXIT_SAME : EXIT_DIFFERENT;
        }
        catch (UsageException exception)
        {
            error.WriteLine($"error: {exception.Message}");
            return EXIT_USAGE;
        }
        catch (ContentValidationException exception)
        {
            error.WriteLine($"error: {exception.Problems.Count} content problems; first: {exception.Problems[0]}");
            return EXIT_CONTENT;
        }
    }

    /// <summary>
    /// Compares before it advances, so the snapshot's own tick is checked first and the last tick
    /// is checked too: a snapshot of tick 100 with a record ending at 102 is compared at 100, 101
    /// and 102.
    /// </summary>
    private static int FirstDifferingTick(MatchRecord record, byte[] snapshot, GameContent content, TextWriter output)
    {
        // Each side has its own seeker and game, since both are advanced separately over the same
        // record.
        var replay = new ReplaySeeker(new MatchSessionGame(content), record, ContentIds.SimulationConfig);
        var fromSnapshot = new ReplaySeeker(new MatchSessionGame(content), record, ContentIds.SimulationConfig);
        var frame = ReadSnapshot(snapshot, "--snapshot", fromSnapshot);
        // The initial tick is tested separately, so a snapshot of the starting state is accepted
        // even where Contains does not cover that tick.
        if (!record.Contains(frame.Number) && frame.Number != record.InitialTick)
        {
            throw new UsageException($"--snapshot: its tick {frame.Number} is outside the record (ticks {record.FirstTick} to {record.LastTick})");
        }
        // Both sides must stand on the same tick before the loop; from there each is advanced by
        // one per round, which keeps the checksums comparable.
        fromSnapshot.ContinueFrom(frame);
        replay.Seek(frame.Number);
        while (true)
        {
            var a = (Frame)replay.Runner.VerifiedFrame;
            var b = (Frame)fromSnapshot.Runner.VerifiedFrame;
            if (a.CalculateChecksum() != b.CalculateChecksum())
            {
                output.WriteLine($"first differing tick: {a.Number} (0x{a.CalculateChecksum():x16} from the record, 0x{b.CalculateChecksum():x16} from the snapshot of tick {frame.Number})");
                // The checksums have already decided the exit code; these lines only show which
                // values differ.
                foreach (var line in DumpDifference.Lines(DumpDifference.Compare(Dump(a), Dump(b))))
                {
                    output.WriteLine(line);
                }
                return EXIT_DIFFERENT;
            }
            if (a.Number >= record.LastTick)
            {
                output.WriteLine($"no difference: from the snapshot of tick {frame.Number} to tick {a.Number} every checksum agrees with the record");
                return EXIT_SAME;
            }
            replay.Advance(1);
            fromSnapshot.Advance(1);
        }
    }

    private static string Dump(Frame frame) => frame.DumpFrame(Frame.DumpFlag_PrintRawValues);

    private static string AsDump(byte[] bytes, string path, MatchRecord record, GameContent content)
    {
        if (!IsSnapshot(bytes))
        {
            var text = System.Text.Encoding.UTF8.GetString(bytes);
            CheckDump(text, path);
            return text;
        }
        var seeker = new ReplaySeeker(new MatchSessionGame(content), record, ContentIds.SimulationConfig);
        return Dump(ReadSnapshot(bytes, path, seeker));
    }

    /// <summary>
    /// The seeker supplies the frame that the bytes are read into, so it must be built from the
    /// same record and content as the match.
    /// </summary>
    private static Frame ReadSnapshot(byte[] bytes, string path, ReplaySeeker seeker)
    {
        var frame = (Frame)seeker.CreateFrame();
        try
        {
            // Deserialize meets arbitrary file bytes here, so any failure except running out of
            // memory is reported as an unreadable snapshot.
            frame.Deserialize(bytes);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            throw new UsageException($"'{path}': not a readable snapshot of this match ({exception.Message})");
        }
        return frame;
    }

    /// <summary>
    /// The header built from the loaded content is handed to the reader along with the file. Format
    /// and file access errors become usage errors; other exceptions pass through.
    /// </summary>
    private static MatchRecord ReadRecord(string path, GameContent content)
    {
        try
        {
            using var file = File.OpenRead(path);
            return MatchRecordFormat.Read(file, MatchRecordBuild.Header(content));
        }
        catch (Exception exception) when (exception is MatchRecordFormatException or IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--record: '{path}': {exception.Message}");
        }
    }

    private static byte[] ReadFile(string path, string what)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{what}: cannot read '{path}': {exception.Message}");
        }
    }

    /// <summary>
    /// Tests for the two bytes that open a gzip stream. A text dump starts with '#', so it cannot
    /// match, and the length test keeps empty and one-byte files from being indexed out of range.
    /// </summary>
    private static bool IsSnapshot(byte[] bytes) => bytes.Length >= 2 && bytes[0] == 0x1f && bytes[1] == 0x8b;

    /// <summary>
    /// Stops other text, including an empty file, before the comparison, where it would be split
    /// into lines and compared as if it were a dump.
    /// </summary>
    private static void CheckDump(string text, string path)
    {
        if (!text.StartsWith("#### FRAME DUMP FOR ", StringComparison.Ordinal) || !text.Contains("# ENTITIES", StringComparison.Ordinal))
        {
            throw new UsageException($"'{path}': neither a frame dump nor a snapshot (a dump starts with \"#### FRAME DUMP FOR\" and has an entities section)");
        }
    }

    /// <summary>
    /// Leaves i on the value, so that the loop in Run continues with the argument after it.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        string option = args[i];
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new UsageException($"{option} needs a value");
        }
        return args[++i];
    }
}
