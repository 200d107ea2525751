using Darvok.Deterministic.Session;
using Darvok.Deterministic.Tests.Session.Game;

namespace Darvok.Deterministic.Tests.Session.Fixtures;

/// <summary>
/// A two-slot match by hand: slot 0 is local (its input comes from <see cref="Local"/>),
/// slot 1 is remote and confirmed only when the test says so, with no input delay.
/// </summary>
public sealed class TwoPlayerScript
{
    public TwoPlayerScript(Func<int, byte[]>? local = null, int window = 10)
    {
        Local = local ?? (_ => TestInput.Bytes(0, 0, 0));
        Transport = new ManualTransport { EchoLocalInput = true };
        Game = new TestGame();
        Runner = Sessions.Start(Transport, Game, window: window, log: Log,
            input: (_, tick, buffer) =>
            {
                var bytes = Local(tick);
                bytes.CopyTo(buffer);
                return bytes.Length;
            });
        Events = new EventLog(Runner);
    }

    public Func<int, byte[]> Local { get; }

    public ManualTransport Transport { get; }

    public TestGame Game { get; }

    public SessionRunner Runner { get; }

    public EventLog Events { get; }

    public LogRecorder Log { get; } = new();

    /// <summary>Confirms slot 1's record for the ticks; slot 0 is confirmed as it is sent.</summary>
    public void Confirm(int from, int to, byte[] remote)
    {
        for (int tick = from; tick <= to; tick++)
        {
            Transport.Confirm(tick, 1, remote);
        }
    }

    /// <summary>Takes in what was confirmed without moving the clock.</summary>
    public void Poll() => Runner.Update(TimeSpan.Zero);
}
