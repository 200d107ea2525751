/*
 * Builds a runner from defaults that a test overrides by name, then lets the test step it one tick
 * per update and read its frames as TestFrame. Start only fills in the parameters; Ticks moves the
 * clock by OneTick, which is 166,667 time units where an exact sixtieth of a second is 166,666.67,
 * so rounding never leaves an update short of its tick.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Deterministic.Tests.Session.Game;

namespace Darvok.Deterministic.Tests.Session.Fixtures;

/// <summary>Starts test sessions with small defaults.</summary>
public static class Sessions
{
    /// <summary>A little over one tick at 60 per second, so that n updates make exactly n ticks.</summary>
    public static readonly TimeSpan OneTick = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60 + 1);

    /// <summary>
    /// Without arguments slot 0 is local and slot 1 is left to the transport. An omitted game or
    /// log is created anew per call, so a test that wants to inspect either must pass its own.
    /// </summary>
    public static SessionRunner Start(
        ISessionTransport transport,
        TestGame? game = null,
        int playerCount = 2,
        int[]? local = null,
        SessionMode mode = SessionMode.Multiplayer,
        int inputDelay = 0,
        int window = 10,
        int checksumInterval = 0,
        SessionInputProvider? input = null,
        LogRecorder? log = null,
        Action<SessionRunner>? started = null,
        Action<SessionRunner, int>? mismatch = null,
        int maxTicksPerUpdate = 8,
        int buffer = 600) =>
        SessionRunner.Start(new SessionStartParameters
        {
            Game = game ?? new TestGame(),
            Transport = transport,
            PlayerCount = playerCount,
            LocalPlayers = (local ?? new[] { 0 }).Select(i => new PlayerSlot(i)).ToArray(),
            Mode = mode,
            InputDelayTicks = inputDelay,
            MaxPredictionTicks = window,
            ChecksumIntervalTicks = checksumInterval,
            InputProvider = input,
            Log = log ?? new LogRecorder(),
            GameStarted = started,
            ChecksumMismatch = mismatch,
            MaxTicksPerUpdate = maxTicksPerUpdate,
            InputBufferTicks = buffer,
        });

    /// <summary>Advances the runner by whole ticks, one update each.</summary>
    public static void Ticks(this SessionRunner runner, int count)
    {
        for (int i = 0; i < count; i++)
        {
            runner.Update(OneTick);
        }
    }

    /// <summary>
    /// The cast holds while the runner's game creates TestFrame, as TestGame does.
    /// </summary>
    public static TestFrame Predicted(this SessionRunner runner) => (TestFrame)runner.PredictedFrame;

    public static TestFrame Verified(this SessionRunner runner) => (TestFrame)runner.VerifiedFrame;
}
