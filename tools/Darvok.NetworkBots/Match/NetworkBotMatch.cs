using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Darvok.Deterministic.Session.Transports.Simulated;
using Darvok.SimCli.Match;
using Darvok.Simulation.Model;
using Microsoft.Extensions.Logging;

namespace Darvok.NetworkBots.Match;

/// <summary>
/// Several bot clients of one process playing the same match in real time, each on a thread of
/// its own stepping at its own frame rate, as separate game clients would: one bot re-simulating
/// a misprediction, or held up by its host, does not hold up another's input. The bots enter one
/// after another, so a random join finds the first one's room.
/// </summary>
public sealed class NetworkBotMatch : IDisposable
{
    /// <summary>Frames per second of each bot's loop; the runner needs no more than its tick rate.</summary>
    private static readonly TimeSpan FrameTime = TimeSpan.FromMilliseconds(5);

    private readonly Stopwatch _clock = new();
    private readonly List<Thread> _threads = [];
    private volatile bool _stopping;
    private ExceptionDispatchInfo? _fault;

    public NetworkBotMatch(MatchPlan plan, IEnumerable<NetworkBotSettings> bots, ILoggerFactory loggers)
    {
        Plan = plan ?? throw new ArgumentNullException(nameof(plan));
        Loggers = loggers ?? throw new ArgumentNullException(nameof(loggers));
        foreach (var settings in bots)
        {
            Add(settings);
        }
    }

    public MatchPlan Plan { get; }

    public ILoggerFactory Loggers { get; }

    public List<NetworkBot> Bots { get; } = [];

    /// <summary>Time since the first step.</summary>
    public TimeSpan Now => _clock.Elapsed;

    /// <summary>Adds a bot client; it enters once the bots before it are in the room.</summary>
    public NetworkBot Add(NetworkBotSettings settings)
    {
        var bot = new NetworkBot(Plan, settings, Loggers);
        var before = Bots.ToArray();
        bot.MayEnter = () => before.All(b => b.IsInRoom || b.IsDone);
        lock (Bots)
        {
            Bots.Add(bot);
        }
        return bot;
    }

    /// <summary>
    /// Steps every bot until all have finished or failed, or <paramref name="timeout"/> passes;
    /// <paramref name="onFrame"/> runs on the calling thread once a frame (a test kills and
    /// restarts bots there). Returns false on the time-out.
    /// </summary>
    public bool Run(TimeSpan timeout, Action<NetworkBotMatch>? onFrame = null, CancellationToken cancel = default)
    {
        _clock.Start();
        try
        {
            while (!AllDone())
            {
                if (_clock.Elapsed > timeout || cancel.IsCancellationRequested)
                {
                    return false;
                }
                onFrame?.Invoke(this);
                StartNewBots();
                Thread.Sleep(FrameTime);
                _fault?.Throw();
            }
            return true;
        }
        finally
        {
            _stopping = true;
            foreach (var thread in _threads)
            {
                thread.Join();
            }
            _threads.Clear();
            _stopping = false;
        }
    }

    private bool AllDone()
    {
        lock (Bots)
        {
            return Bots.All(b => b.IsDone);
        }
    }

    private void StartNewBots()
    {
        lock (Bots)
        {
            for (int i = _threads.Count; i < Bots.Count; i++)
            {
                var bot = Bots[i];
                var thread = new Thread(() => Play(bot)) { IsBackground = true, Name = "bot " + bot.UserId };
                _threads.Add(thread);
                thread.Start();
            }
        }
    }

    /// <summary>One bot's loop: a step, then a sleep to the next frame; a late frame is not made up for by a burst.</summary>
    private void Play(NetworkBot bot)
    {
        try
        {
            var next = _clock.Elapsed;
            while (!_stopping && bot.Phase != NetworkBotPhase.Failed)
            {
                // A finished bot keeps stepping: its runner still answers the relay while the others finish.
                bot.Step(_clock.Elapsed);
                next += FrameTime;
                var rest = next - _clock.Elapsed;
                if (rest > TimeSpan.Zero)
                {
                    Thread.Sleep(rest);
                }
                else
                {
                    next = _clock.Elapsed;
                }
            }
        }
        catch (Exception exception)
        {
            _fault ??= ExceptionDispatchInfo.Capture(exception);
        }
    }

    /// <summary>
    /// Whether the finished bots agree: each verified the whole match, their checksums are the
    /// same at every tick they took one, and equal to an offline replay of <paramref name="confirmed"/>.
    /// Null when they agree, else what differs.
    /// </summary>
    public string? Disagreement(IReadOnlyList<SimulatedConfirmation> confirmed)
    {
        var finished = Bots.Where(b => b.Phase == NetworkBotPhase.Finished).ToArray();
        if (finished.Length == 0)
        {
            return "no bot finished";
        }
        int lastTick = finished.Min(b => b.Runner!.VerifiedFrame.Number);
        var (_, replay) = NetworkMatch.Replay(Plan, confirmed, lastTick, null);
        var checksums = finished.Select(b => b.Game!.Checksums).ToArray();
        var difference = NetworkMatch.Difference(checksums, replay.Checksums, lastTick);
        if (difference != null)
        {
            return difference;
        }
        var mismatched = finished.FirstOrDefault(b => b.Mismatches.Count > 0);
        return mismatched == null ? null : $"the relay reported differing checksums to {mismatched.UserId} at tick {mismatched.Mismatches[0]}";
    }

    /// <summary>The lines the tool prints for each bot: slot, final tick and checksum, how its input fared.</summary>
    public IEnumerable<string> BotLines()
    {
        foreach (var bot in Bots)
        {
            if (bot.Runner is not { } runner)
            {
                yield return $"bot {bot.UserId}: {bot.Phase} (client {bot.Client.State}){(bot.Failure is { } why ? $" ({why})" : "")}";
                continue;
            }
            var frame = (Frame)runner.VerifiedFrame;
            yield return $"bot {bot.UserId}: slot {bot.Slot}, {bot.Phase}{(bot.Failure is { } failure ? $" ({failure})" : "")}, tick {frame.Number}, "
                + $"checksum 0x{frame.CalculateChecksum():x16}, own input on time {runner.OwnInputsOnTime}/{runner.OwnInputsConfirmed}, "
                + $"round trip {runner.RoundTrip.TotalMilliseconds:0} ms, deepest rollback {runner.MaxRollbackTicks} ticks, {bot.Transport!.ResendsRequested} resends asked, "
                + $"{bot.Transport!.BytesSent * 1000 / Math.Max(1, (long)Now.TotalMilliseconds)} B/s up, {bot.Transport.BytesReceived * 1000 / Math.Max(1, (long)Now.TotalMilliseconds)} B/s down";
        }
    }

    public void Dispose()
    {
        foreach (var bot in Bots)
        {
            if (bot.Phase != NetworkBotPhase.Failed)
            {
                bot.Dispose();
            }
        }
    }
}
