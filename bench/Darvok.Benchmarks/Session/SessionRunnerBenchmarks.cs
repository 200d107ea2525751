using BenchmarkDotNet.Attributes;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;

namespace Darvok.Benchmarks.Session;

/// <summary>
/// The runner's own cost on a game of 30 robots and three systems: a rollback with ten ticks
/// of re-simulation, an offline update of one tick, and the same tick's systems alone.
/// </summary>
[MemoryDiagnoser]
public class SessionRunnerBenchmarks
{
    private static readonly TimeSpan OneTick = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60 + 1);

    private SessionRunner _predicting = null!;
    private SessionRunner _offline = null!;
    private FrameBase _systemsOnly = null!;
    private int _heard;

    [GlobalSetup]
    public void Setup()
    {
        _predicting = Start(new SilentTransport(), SessionMode.Multiplayer, playerCount: 4);
        while (_predicting.PredictedFrame.Number < 10)
        {
            _predicting.Update(OneTick);
        }
        _offline = Start(new OfflineTransport(), SessionMode.Offline, playerCount: 1);
        for (int i = 0; i < 200; i++)
        {
            _offline.Update(OneTick);
        }
        // A listener on each, so that delivery is part of the figure.
        _predicting.Events.Subscribe(this, (in BenchMovedEvent e, EventDelivery _) => _heard += e.Robot.Index);
        _offline.Events.Subscribe(this, (in BenchMovedEvent e, EventDelivery _) => _heard += e.Robot.Index);
        _systemsOnly = new BenchSessionGame().CreateFrame(_offline.Context);
        _systemsOnly.CopyFrom(_offline.VerifiedFrame);
        _predicting.Resimulate();
    }

    /// <summary>Restores the predicted frame from the verified one and re-simulates ten ticks, events included.</summary>
    [Benchmark]
    public int RollbackAndResimulateTenTicks()
    {
        _predicting.Resimulate();
        return _predicting.PredictedFrame.Number;
    }

    /// <summary>One rendered frame of an offline match that advances one tick.</summary>
    [Benchmark]
    public int OfflineUpdateOneTick()
    {
        _offline.Update(OneTick);
        return _offline.VerifiedFrame.Number;
    }

    /// <summary>The systems of one tick alone, to subtract from <see cref="OfflineUpdateOneTick"/>.</summary>
    [Benchmark(Baseline = true)]
    public int SystemsOfOneTick()
    {
        _systemsOnly.Number++;
        _systemsOnly.Events.Clear();
        _systemsOnly.UpdateSystems();
        return _systemsOnly.Number;
    }

    private static SessionRunner Start(ISessionTransport transport, SessionMode mode, int playerCount) =>
        SessionRunner.Start(new SessionStartParameters
        {
            Game = new BenchSessionGame(),
            Transport = transport,
            PlayerCount = playerCount,
            LocalPlayers = new[] { new PlayerSlot(0) },
            Mode = mode,
            ChecksumIntervalTicks = 0,
            InputProvider = (_, tick, buffer) =>
            {
                buffer[0] = (byte)(tick % 3);
                buffer[1] = 1;
                return 2;
            },
        });
}
