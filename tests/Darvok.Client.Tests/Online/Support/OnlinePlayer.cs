/*
 * Bundles what one test client needs and drives it without a frame loop. A test constructs an
 * OnlinePlayer, calls Online to connect, and then uses Pump to tick the hubs, because connections
 * and rooms advance only when Hub.Tick runs. Starts of a match are collected in Started instead of
 * loading a scene. Dispose ends matchmaking before it closes the hub.
 */
using System.Diagnostics;
using Darvok.Client.Core;
using Darvok.Client.Online;
using Darvok.Client.Storage;

namespace Darvok.Client.Tests.Online.Support;

/// <summary>One headless online client: its own hub on the test servers, its back end, its player record and its matchmaking.</summary>
internal sealed class OnlinePlayer : IDisposable
{
    /// <summary>
    /// One character in the stored JSON form; tests compare against its id "7", wallet "0xabc" and
    /// hp 1234, so a change here has to be matched there.
    /// </summary>
    public const string CHARACTERS = "{\"Items\":[{\"walletId\":\"0xabc\",\"id\":\"7\",\"name\":\"Bolt\",\"hp\":1234,\"moveSpd\":5,\"atkSpd\":6,\"sta\":7,\"str\":8}]}";

    public OnlinePlayer(NetworkConfiguration configuration, string userID, ServiceTime? time = null)
    {
        // Backend is already set at this point, since property initialisers run before the
        // constructor's body.
        Hub = new Services(configuration, time) { Backend = Backend };
        Hub.Initialize();
        // Logged searches the saved messages for an exact line, so saving must be on and the time
        // stamp off; a stamped line would not match.
        Hub.Log.SaveMessages = true;
        Hub.Log.OutputToConsole = false;
        Hub.Log.EnableTimeStamp = false;
        Record = new PlayerData(userID, "nick-" + userID, "car", CHARACTERS);
        // Player is a delegate that returns Record, so a test can still change the record's
        // character after construction and before quick play.
        Matchmaking = new GameMatchmaking
        {
            Hub = Hub,
            Backend = Backend,
            Settings = Darvok.Client.Content.GlobalSettingsContent.Create().Match,
            Player = () => Record,
            Region = () => "eu",
            StartGame = (info, race) => Started.Add((info, race)),
        };
    }

    public Services Hub { get; }
    public FakeBackend Backend { get; } = new();
    public PlayerData Record { get; }
    public GameMatchmaking Matchmaking { get; }
    public List<(GameInfo Info, RaceSetup? Race)> Started { get; } = [];

    public bool Logged(string line) => Hub.Log.Messages.Contains(line);

    /// <summary>Starts the matchmaking service and waits until both connections are up.</summary>
    public OnlinePlayer Online(params OnlinePlayer[] others)
    {
        Matchmaking.Begin();
        // The other players are ticked as well, so that their connections stay served while this
        // one comes up. Both the realtime and the message connection must be ready before a test
        // may start matchmaking.
        Pump.Until(() => Hub.Network.Client is { IsConnectedAndReady: true } && Hub.Messages.IsConnected && !Hub.Network.IsConnecting, [this, .. others]);
        return this;
    }

    public void Dispose()
    {
        Matchmaking.End();
        Hub.Deinitialize();
    }

}

/// <summary>Ticks hubs, as frames would, until a condition holds; fails after a generous time-out.</summary>
internal static class Pump
{
    public static readonly TimeSpan WAIT = TimeSpan.FromSeconds(20);

    public static void Until(Func<bool> condition, params OnlinePlayer[] players) => Until(condition, WAIT, players);

    public static void Until(Func<bool> condition, TimeSpan wait, params OnlinePlayer[] players)
    {
        var started = Stopwatch.GetTimestamp();
        while (true)
        {
            // Every player that takes part has to be passed in; a hub left out does not advance
            // and the others would wait for it in vain.
            foreach (var player in players)
            {
                player.Hub.Tick();
            }
            // Checked after the ticks and before the time limit, so a condition that comes true in
            // the last pass still counts as success.
            if (condition())
            {
                return;
            }
            Assert.True(Stopwatch.GetElapsedTime(started) < wait, "Timed out waiting for the online clients.");
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Ticks for the full duration with no condition; meant for showing that something does not
    /// happen, where Until would have nothing to wait for.
    /// </summary>
    public static void For(TimeSpan duration, params OnlinePlayer[] players)
    {
        var started = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(started) < duration)
        {
            foreach (var player in players)
            {
                player.Hub.Tick();
            }
            Thread.Sleep(2);
        }
    }
}
