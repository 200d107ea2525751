using System.Diagnostics;

namespace Darvok.Realtime.Tests.Infrastructure;

/// <summary>Services clients, as a game's frames would, until a condition holds; fails after a generous time-out.</summary>
public static class Pump
{
    public static readonly TimeSpan WAIT = TimeSpan.FromSeconds(10);

    public static void Until(Func<bool> condition, params TestClient[] clients)
    {
        var started = Stopwatch.GetTimestamp();
        while (true)
        {
            foreach (var client in clients)
            {
                client.Client.Service();
            }
            if (condition())
            {
                return;
            }
            Assert.True(Stopwatch.GetElapsedTime(started) < WAIT, "Timed out waiting for the clients.");
            Thread.Sleep(2);
        }
    }

    /// <summary>Services the clients for a short while, for checking that something does not happen.</summary>
    public static void For(TimeSpan duration, params TestClient[] clients)
    {
        var started = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(started) < duration)
        {
            foreach (var client in clients)
            {
                client.Client.Service();
            }
            Thread.Sleep(2);
        }
    }
}
