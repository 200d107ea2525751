/*
 * Starts a real server inside the test process, with settings that make it quick to react and hard
 * to throttle. The constructor returns with the server started, and the ports picked by the system
 * are then read through PortOf. Dispose stops it, so each test can own a server without clashing
 * with others.
 */
using Darvok.Realtime.Server;
using Darvok.Realtime.Server.Hosting;
using Darvok.Realtime.Server.Plugins;

namespace Darvok.Realtime.Tests.Infrastructure;

/// <summary>An in-process server on 127.0.0.1 with OS-chosen ports and every interval shrunk for tests.</summary>
public sealed class TestServer : IDisposable
{
    public TestServer(Action<RealtimeServerSettings>? configure = null, IEnumerable<IRoomPluginFactory>? plugins = null, HttpMessageHandler? authentication = null, TimeProvider? time = null)
    {
        Settings = new RealtimeServerSettings
        {
            Port = 0,
            StreamPort = 0,
            Regions = ["eu", "us"],
            TickInterval = TimeSpan.FromMilliseconds(10),
            RoomListInterval = TimeSpan.FromMilliseconds(20),
            OperationsPerSecond = 1000,
            OperationBurst = 1000,
        };
        // Runs after the test defaults and before the server is built, so a test can override any
        // of them, for instance to lower the operation limits.
        configure?.Invoke(Settings);
        Server = new RealtimeServer(Settings, time: time, plugins: plugins, authenticationHandler: authentication);
        Server.Start();
    }

    public RealtimeServerSettings Settings { get; }
    public RealtimeServer Server { get; }

    public int PortOf(Networking.TransportKind transport) => transport == Networking.TransportKind.Datagram ? Server.DatagramPort : Server.StreamPort;

    /// <summary>
    /// Blocks the test until the server has answered with the value read, and throws a
    /// TimeoutException after ten seconds so that a stuck server cannot hang the run.
    /// </summary>
    public T Inspect<T>(Func<RealtimeServer, T> read) => Server.InspectAsync(read).WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();

    public void Dispose() => Server.Dispose();
}
