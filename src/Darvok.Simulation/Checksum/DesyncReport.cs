using Darvok.Deterministic.Session.Recording;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Checksum;

/// <summary>
/// What a client writes when peers' checksums differ: the diagnostic dump of the first
/// mismatching tick and the snapshot of the last tick that agreed. From the frames the client
/// kept (<see cref="DesyncFrames"/>), they are its state exactly; from its record of the match,
/// they are rebuilt by re-simulating, which reproduces a drift of this build's code but not
/// one of memory. Call it from the session's checksum-mismatch callback.
/// </summary>
public static class DesyncReport
{
    /// <summary>The files written: the dump, the snapshot (none when no earlier frame was kept), and the record they were rebuilt from (the diff tool reads snapshots with it).</summary>
    public sealed record Files(string Dump, string? Snapshot, string? Record);

    /// <summary>Writes the kept frames of the mismatching tick and of the last checksum before it; null when the tick's frame is no longer kept.</summary>
    public static Files? Write(string folder, DesyncFrames frames, int mismatchTick)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.At(mismatchTick) is not { } frame)
        {
            return null;
        }
        Directory.CreateDirectory(folder);
        string? snapshotPath = null;
        if (frames.Before(mismatchTick) is { } agreed)
        {
            snapshotPath = WriteSnapshot(folder, mismatchTick, agreed);
        }
        return new Files(WriteDump(folder, mismatchTick, frame), snapshotPath, null);
    }

    private static string WriteSnapshot(string folder, int mismatchTick, Frame agreed)
    {
        var path = Path.Combine(folder, $"desync-{mismatchTick}-agreed-{agreed.Number}.snapshot");
        File.WriteAllBytes(path, agreed.Serialize(FrameSnapshotMode.Serialize));
        return path;
    }

    private static string WriteDump(string folder, int mismatchTick, Frame frame)
    {
        var path = Path.Combine(folder, $"desync-{mismatchTick}.dump.txt");
        // Raw values, so that a drift of the last bit of a fixed-point value shows.
        File.WriteAllText(path, frame.DumpFrame(Frame.DumpFlag_PrintRawValues));
        return path;
    }

    /// <param name="folder">Where the files go (created when missing), e.g. the client's data folder.</param>
    /// <param name="record">This client's record of the match so far (<see cref="MatchRecorder.Snapshot"/>).</param>
    /// <param name="content">The content the match was played with.</param>
    /// <param name="mismatchTick">The tick whose checksum differed.</param>
    /// <param name="intervalTicks">Ticks between checksums: the tick this many before the mismatch was the last that agreed.</param>
    /// <param name="game">The game to re-simulate with; the content's own game when null.</param>
    public static Files Write(string folder, MatchRecord record, GameContent content, int mismatchTick, int intervalTicks, MatchSessionGame? game = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(content);
        if (!record.Contains(mismatchTick))
        {
            throw new ArgumentOutOfRangeException(nameof(mismatchTick), mismatchTick, $"The record holds ticks {record.FirstTick} to {record.LastTick}.");
        }
        int agreed = Math.Max(record.InitialTick, mismatchTick - Math.Max(1, intervalTicks));
        var seeker = new ReplaySeeker(game ?? new MatchSessionGame(content), record, ContentIds.SimulationConfig);
        seeker.Seek(agreed);
        Directory.CreateDirectory(folder);
        var snapshotPath = WriteSnapshot(folder, mismatchTick, (Frame)seeker.Runner.VerifiedFrame);
        seeker.Advance(mismatchTick - agreed);
        var frame = (Frame)seeker.Runner.VerifiedFrame;
        var dumpPath = WriteDump(folder, mismatchTick, frame);
        seeker.Runner.Shutdown();
        var recordPath = Path.Combine(folder, $"desync-{mismatchTick}.record");
        MatchRecorder.FromRecord(record, mismatchTick).Save(recordPath, mismatchTick, frame.CalculateChecksum());
        return new Files(dumpPath, snapshotPath, recordPath);
    }
}
