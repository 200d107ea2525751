using Darvok.Deterministic.Session.Recording;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Checksum;

/// <summary>
/// What a client writes when peers' checksums differ: the diagnostic dump of the first
/// mismatching tick and the snapshot of the last tick that agreed, both rebuilt by
/// re-simulating this client's own record of the match (the runner keeps no past frames).
/// Call it from the session's checksum-mismatch callback with the recorder's record.
/// </summary>
public static class DesyncReport
{
    /// <summary>The files written: the dump, the snapshot, and the record they were rebuilt from (the diff tool reads snapshots with it).</summary>
    public sealed record Files(string Dump, string Snapshot, string Record);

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
        var frame = (Frame)seeker.Runner.VerifiedFrame;
        Directory.CreateDirectory(folder);
        var snapshotPath = Path.Combine(folder, $"desync-{mismatchTick}-agreed-{agreed}.snapshot");
        File.WriteAllBytes(snapshotPath, frame.Serialize(FrameSnapshotMode.Serialize));
        seeker.Advance(mismatchTick - agreed);
        frame = (Frame)seeker.Runner.VerifiedFrame;
        var dumpPath = Path.Combine(folder, $"desync-{mismatchTick}.dump.txt");
        // Raw values, so that a drift of the last bit of a fixed-point value shows.
        File.WriteAllText(dumpPath, frame.DumpFrame(Frame.DumpFlag_PrintRawValues));
        seeker.Runner.Shutdown();
        var recordPath = Path.Combine(folder, $"desync-{mismatchTick}.record");
        MatchRecorder.FromRecord(record, mismatchTick).Save(recordPath, mismatchTick, frame.CalculateChecksum());
        return new Files(dumpPath, snapshotPath, recordPath);
    }
}
