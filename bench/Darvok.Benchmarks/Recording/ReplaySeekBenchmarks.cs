using BenchmarkDotNet.Attributes;
using Darvok.Deterministic.Session.Recording;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Recording;

namespace Darvok.Benchmarks.Recording;

/// <summary>
/// Match records of real bot play, 3 minutes long: the record's size (8 and 30 robots, printed
/// in the set-up), loading a 30-robot record with a frame saved every 5 seconds, and the worst
/// seeks: to just before the next saved frame (from the saved frames) and to the end with no
/// saved frames (re-simulating from the start).
/// </summary>
[MemoryDiagnoser]
public class ReplaySeekBenchmarks
{
    private const int SECONDS = 180;
    private const int SNAPSHOT_SECONDS = 5;

    private GameContent _content = null!;
    private MatchRecord _record = null!;
    private ReplaySeeker _loaded = null!;
    private int _worstTick;

    [GlobalSetup]
    public void Setup()
    {
        _content = GameContent.Load();
        var small = RecordedBotMatch.Play(_content, robots: 8, SECONDS, seed: 1);
        var large = RecordedBotMatch.Play(_content, robots: 30, SECONDS, seed: 1);
        Console.WriteLine($"// record of {SECONDS} s: 8 robots {small.Length} bytes, 30 robots {large.Length} bytes");
        _record = MatchRecordFormat.Read(new MemoryStream(large), MatchRecordBuild.Header(_content));
        if (_record.LastTick != SECONDS * MatchSessionGame.UPDATE_RATE || _record.PlayerCount != 30)
        {
            throw new InvalidOperationException($"The record holds {_record.PlayerCount} players to tick {_record.LastTick}.");
        }
        _loaded = Load();
        // The farthest a seek simulates: one tick short of a saved frame, late in the match.
        _worstTick = _record.LastTick - SNAPSHOT_SECONDS * MatchSessionGame.UPDATE_RATE - 1;
    }

    private ReplaySeeker Load()
    {
        var seeker = new ReplaySeeker(new MatchSessionGame(_content), _record, ContentIds.SimulationConfig, SNAPSHOT_SECONDS);
        seeker.Load();
        return seeker;
    }

    [Benchmark]
    public int LoadWithSavedFrames() => Load().SavedFrames;

    /// <summary>From the end back to the worst point: continue from the saved frame before it, then almost 5 s of ticks.</summary>
    [Benchmark]
    public int SeekFromSavedFrames()
    {
        _loaded.Seek(_record.LastTick);
        _loaded.Seek(_worstTick);
        return _loaded.Tick;
    }

    /// <summary>The whole record re-simulated from its start, as a seek without saved frames.</summary>
    [Benchmark]
    public int SeekFromStart()
    {
        var seeker = new ReplaySeeker(new MatchSessionGame(_content), _record, ContentIds.SimulationConfig, SNAPSHOT_SECONDS);
        seeker.Seek(_record.LastTick);
        return seeker.Tick;
    }
}
