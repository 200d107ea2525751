using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;

namespace Darvok.Deterministic.Session.Recording;

/// <summary>
/// Plays a record through the session runner and moves to any tick of it: forward by
/// simulating on, backward (or far forward) by continuing from the nearest saved frame.
/// <see cref="Load"/> plays the whole record once and saves a frame every
/// <c>snapshotSeconds</c>, so a seek simulates at most that many seconds.
/// </summary>
public sealed class ReplaySeeker
{
    /// <summary>Ticks one runner update may simulate while seeking.</summary>
    private const int TICKS_PER_UPDATE = 240;

    private readonly ISessionGame _game;
    private readonly MatchRecord _record;
    private readonly AssetGuid _simulationConfig;
    private readonly int _snapshotTicks;
    private readonly SortedList<int, FrameBase> _saved = new();
    private SessionRunner _runner;

    public ReplaySeeker(ISessionGame game, MatchRecord record, AssetGuid simulationConfig, int snapshotSeconds = 5)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(record);
        ArgumentOutOfRangeException.ThrowIfLessThan(snapshotSeconds, 1);
        _game = game;
        _record = record;
        _simulationConfig = simulationConfig;
        _snapshotTicks = snapshotSeconds * record.UpdateRate;
        _runner = Start(null);
    }

    /// <summary>The runner at the current tick; its verified frame is the replay's state.</summary>
    public SessionRunner Runner => _runner;

    public int Tick => _runner.VerifiedFrame.Number;

    /// <summary>Frames saved so far, by tick.</summary>
    public int SavedFrames => _saved.Count;

    /// <summary>Plays the whole record once, saving a frame every few seconds, and returns to the start.</summary>
    public void Load()
    {
        while (Tick < _record.LastTick)
        {
            Advance(System.Math.Min(_snapshotTicks - (Tick - _record.InitialTick) % _snapshotTicks, _record.LastTick - Tick));
            Save();
        }
        Seek(_record.InitialTick);
    }

    /// <summary>Moves to the tick (clamped to the record); the verified frame is then that tick's state.</summary>
    public void Seek(int tick)
    {
        tick = System.Math.Clamp(tick, _record.InitialTick, _record.LastTick);
        int from = _saved.Count == 0 ? -1 : LatestSavedAtOrBefore(tick);
        int fromTick = from < 0 ? _record.InitialTick : _saved.Keys[from];
        if (tick < Tick || (fromTick > Tick && tick - fromTick < tick - Tick))
        {
            _runner.Shutdown();
            _runner = Start(from < 0 ? null : _saved.Values[from]);
        }
        Advance(tick - Tick);
    }

    /// <summary>
    /// Continues from another frame of this replay's simulation (made with the runner's
    /// context, e.g. read from a peer's snapshot): the record's input is played on from its tick.
    /// </summary>
    public void ContinueFrom(FrameBase frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        _runner.Shutdown();
        _runner = Start(frame);
    }

    /// <summary>Simulates the next <paramref name="ticks"/> ticks (not past the record's end).</summary>
    public void Advance(int ticks)
    {
        int target = System.Math.Min(Tick + System.Math.Max(0, ticks), _record.LastTick);
        while (Tick < target)
        {
            int step = System.Math.Min(target - Tick, TICKS_PER_UPDATE);
            int before = Tick;
            _runner.Update(TimeSpan.FromTicks(step * TimeSpan.TicksPerSecond / _record.UpdateRate + 1));
            if (Tick == before)
            {
                throw new InvalidOperationException($"The replay does not advance past tick {before}.");
            }
        }
    }

    /// <summary>A blank frame of this replay's simulation, e.g. to read a snapshot into and <see cref="ContinueFrom"/> it.</summary>
    public FrameBase CreateFrame() => _game.CreateFrame(_runner.Context);

    private void Save()
    {
        if (_saved.ContainsKey(Tick))
        {
            return;
        }
        var frame = CreateFrame();
        frame.CopyFrom(_runner.VerifiedFrame);
        _saved.Add(Tick, frame);
    }

    private int LatestSavedAtOrBefore(int tick)
    {
        int low = 0, high = _saved.Count - 1, found = -1;
        while (low <= high)
        {
            int middle = (low + high) / 2;
            if (_saved.Keys[middle] <= tick)
            {
                found = middle;
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }
        return found;
    }

    private SessionRunner Start(FrameBase? from) => SessionRunner.Start(new SessionStartParameters
    {
        Game = _game,
        Transport = MatchRecordDriver.Transport(_record),
        RuntimeConfig = _record.RuntimeConfig,
        SimulationConfig = _simulationConfig,
        PlayerCount = _record.PlayerCount,
        Mode = SessionMode.Offline,
        InitialTick = _record.InitialTick,
        StartFrame = from,
        InputDelayTicks = 0,
        ChecksumIntervalTicks = 0,
        MaxTicksPerUpdate = TICKS_PER_UPDATE,
        // Every tick is confirmed at once: the clock may run as far as one update takes it.
        MaxPredictionTicks = TICKS_PER_UPDATE,
    });
}
