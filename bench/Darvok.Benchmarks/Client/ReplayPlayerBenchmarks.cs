using BenchmarkDotNet.Attributes;
using Darvok.Benchmarks.Recording;
using Darvok.Client.Replays;
using Darvok.Client.Session;
using Darvok.Runtime.Core;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Gameplay = Darvok.Client.Session.Gameplay;

namespace Darvok.Benchmarks.Client;

/// <summary>
/// The replay player on a 3-minute record of 30 bots: opening the record (read, played through once with a frame
/// kept every 5 s, checked against its final checksum: what the menu waits for), and a seek in the match scene to
/// the worst point (just before a kept frame) shown on the next frame, the views rebound included.
/// </summary>
[MemoryDiagnoser]
public class ReplayPlayerBenchmarks
{
    private const int SECONDS = 180;
    private const int ROBOTS = 30;

    private string _path = "";
    private Engine _engine = null!;
    private ReplayPlayback _playback = null!;
    private Gameplay _gameplay = null!;
    private int _worstTick;

    [GlobalSetup]
    public void Setup()
    {
        var folder = Path.Combine(Path.GetTempPath(), "darvok-bench-replay", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, "match.dvkr");
        File.WriteAllBytes(_path, RecordedBotMatch.Play(OfflineMatch.Content, ROBOTS, SECONDS, seed: 1));
        _engine = Engine.CreateHeadless(new EngineSettings { DataFolder = folder, TargetFrameRate = 0 });
        ReplayStart.StartFirst(_engine, LoadedReplay.Open(_path));
        for (var i = 0; i < 120 && _engine.FindObjectOfType<Gameplay>() is not { Runner: not null, Info.Clock: ReplayPlayback }; i++)
        {
            _engine.Step(1f / 60f);
        }
        _gameplay = _engine.FindObjectOfType<Gameplay>() ?? throw new InvalidOperationException("The replay did not open.");
        _playback = (ReplayPlayback)_gameplay.Info!.Clock!;
        _playback.SetPaused(true);
        _worstTick = _playback.EndTick - LoadedReplay.SNAPSHOT_SECONDS * MatchSessionGame.UPDATE_RATE - 1;
        SeekAndShow();
        if (_gameplay.VerifiedFrame is not { } frame || frame.Number != _worstTick || frame.ComponentCount<MyPlayer>() != ROBOTS || _gameplay.Entities.ViewCount < ROBOTS)
        {
            throw new InvalidOperationException($"The seek shows tick {_gameplay.VerifiedFrame?.Number} (asked {_worstTick}) with {_gameplay.Entities.ViewCount} views.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    [Benchmark]
    public int Open() => LoadedReplay.Open(_path).EndTick;

    /// <summary>From the end back to the worst point, each seek shown on the frame after it.</summary>
    [Benchmark]
    public int SeekAndShow()
    {
        _playback.Seek(_playback.EndTick);
        _engine.Step(1f / 60f);
        _playback.Seek(_worstTick);
        _engine.Step(1f / 60f);
        return _playback.Tick;
    }
}
