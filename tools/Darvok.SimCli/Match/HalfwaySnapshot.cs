using Darvok.Simulation.Checksum;
using Darvok.Simulation.Model;

namespace Darvok.SimCli.Match;

/// <summary>
/// The verification of a match: a snapshot of the first verified frame at or past the halfway
/// tick, and afterwards a replay from it (<see cref="SnapshotReplay"/>) whose every checksum
/// must equal the match's own.
/// </summary>
public sealed class HalfwaySnapshot
{
    private readonly int _halfway;
    private byte[]? _snapshot;

    public HalfwaySnapshot(MatchPlan plan) => _halfway = plan.ExpectedTicks / 2;

    /// <summary>The tick the snapshot holds; 0 before it is taken.</summary>
    public int Tick { get; private set; }

    /// <summary>Called with every newest verified frame; takes the snapshot once.</summary>
    public void Observe(Frame frame)
    {
        if (_snapshot == null && frame.Number >= _halfway)
        {
            _snapshot = frame.Serialize(FrameSnapshotMode.Serialize);
            Tick = frame.Number;
        }
    }

    /// <summary>Replays from the snapshot and adds the verdict to <paramref name="outcome"/>.</summary>
    public void Verify(MatchPlan plan, MatchOutcome outcome, MatchRecording recording, MatchSessionGame game)
    {
        if (_snapshot == null)
        {
            outcome.Agreed = false;
            outcome.Report.Add("verify: no snapshot was taken; the match ended before its halfway tick");
            return;
        }
        int? differs;
        try
        {
            differs = SnapshotReplay.Run(plan, _snapshot, recording, game.Checksums, game.FrameContext, outcome.Ticks);
        }
        catch (Exception exception) when (exception is InvalidOperationException or InvalidDataException)
        {
            outcome.Agreed = false;
            outcome.Report.Add($"verify: the snapshot does not read back: {exception.Message}");
            return;
        }
        if (differs is int tick)
        {
            outcome.Agreed = false;
            outcome.Report.Add($"verify: checksum differs at tick {tick}");
        }
        else
        {
            outcome.Report.Add($"verify: ok (replayed ticks {Tick + 1} to {outcome.Ticks} from the snapshot of tick {Tick})");
        }
    }
}
