/*
 * Gives transport tests a connected listener and connector without threads of their own to manage.
 * Events reach the two recording handlers when an endpoint is serviced, which Until does in a
 * polling loop on the calling thread. A test therefore acts, calls Until with the outcome it
 * expects, and then inspects the handlers.
 */
using System.Diagnostics;
using System.Net;
using Darvok.Networking;

namespace Darvok.Networking.Tests;

/// <summary>A listener and a connector on 127.0.0.1 with an OS-chosen port, serviced together by the test thread.</summary>
public sealed class LoopbackPair : IDisposable
{
    public static readonly TimeSpan WAIT = TimeSpan.FromSeconds(10);

    public LoopbackPair(TransportKind transport, NetworkSettings? serverSettings = null, NetworkSettings? clientSettings = null)
    {
        Listener = NetworkTransports.CreateListener(transport, serverSettings ?? Fast());
        Listener.Start(IPAddress.Loopback, 0);
        Connector = NetworkTransports.CreateConnector(transport, clientSettings ?? Fast());
    }

    public NetworkListener Listener { get; }
    public NetworkConnector Connector { get; }
    public RecordingHandler Server { get; } = new();
    public RecordingHandler Client { get; } = new();

    /// <summary>
    /// Builds a new object on each call, so a test can change its copy without touching another's.
    /// </summary>
    public static NetworkSettings Fast() => new()
    {
        ConnectTimeout = TimeSpan.FromSeconds(3),
        DisconnectTimeout = TimeSpan.FromSeconds(3),
        PingInterval = TimeSpan.FromMilliseconds(100),
    };

    public NetworkConnection Connect()
    {
        var connection = Connector.Connect("127.0.0.1", Listener.Port);
        // Meant for the pair's first link: the counts never go down, so a second call would return
        // without waiting for its own connection.
        Until(() => Client.Connected.Count == 1 && Server.Connected.Count == 1);
        return connection;
    }

    /// <summary>Services both ends until the condition holds; fails after a generous time-out.</summary>
    public void Until(Func<bool> condition)
    {
        var started = Stopwatch.GetTimestamp();
        while (!condition())
        {
            Listener.Service(Server);
            Connector.Service(Client);
            // Checked again right after servicing, so a condition met in this round skips both the
            // time-out check and the sleep.
            if (condition())
            {
                return;
            }
            Assert.True(Stopwatch.GetElapsedTime(started) < WAIT, "Timed out waiting on the loopback pair.");
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        Connector.Dispose();
        Listener.Dispose();
    }
}
