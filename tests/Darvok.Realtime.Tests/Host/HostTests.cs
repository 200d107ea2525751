/*
 * Drives the host's Run method in process, with string writers in place of the console. The short
 * tests check the exit code and the text for help and for bad arguments. The long one starts a
 * server on a pool thread, connects a real client to it, cancels the token and checks that both
 * the host and the client see an orderly end.
 */
using Darvok.Realtime.Client;
using Darvok.Realtime.Host;
using Darvok.Realtime.Server;
using Darvok.Realtime.Tests.Infrastructure;

namespace Darvok.Realtime.Tests.Host;

/// <summary>The stand-alone host: its command line and a run that serves a client and stops when asked.</summary>
public sealed class HostTests
{
    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(RealtimeHostApp.EXIT_OK, RealtimeHostApp.Run(["--help"], output, error));
        Assert.StartsWith("usage: Darvok.Realtime.Host", output.ToString());
        Assert.Empty(error.ToString());
    }

    /// <summary>
    /// The arguments are split at spaces, so `--port` arrives with no value after it, and
    /// `--regions ,` arrives with a value that holds separators but no region code.
    /// </summary>
    [Theory]
    [InlineData("--port abc", "error: --port must be a port number from 0 to 65535, not 'abc'")]
    [InlineData("--port 70000", "error: --port must be a port number from 0 to 65535, not '70000'")]
    [InlineData("--port", "error: --port needs a value")]
    [InlineData("--bogus", "error: unknown option '--bogus'")]
    [InlineData("--regions ,", "error: --regions needs at least one region code")]
    public void A_bad_argument_prints_one_error_line_and_exits_2(string args, string expected)
    {
        var error = new StringWriter();

        Assert.Equal(RealtimeHostApp.EXIT_USAGE, RealtimeHostApp.Run(args.Split(' '), new StringWriter(), error));
        // Single fails on a second line, so a stack trace or a usage text after the error would
        // break the test.
        var line = Assert.Single(error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected, line);
    }

    [Fact]
    public async Task Runs_a_server_from_the_command_line_until_stopped()
    {
        using var stop = new CancellationTokenSource();
        // SetResult is called from the host's own callback. Without asynchronous continuations the
        // rest of this test could run inside that callback and keep the host from going on.
        var started = new TaskCompletionSource<RealtimeServer>(TaskCreationOptions.RunContinuationsAsynchronously);
        var error = new StringWriter();
        // Run does not return until the token is cancelled, so it needs a thread of its own. Port
        // 0 lets the system pick a free port, which is read back from the server below.
        var run = Task.Run(() => RealtimeHostApp.Run(["--port", "0", "--regions", "xx,yy", "--Realtime:MaxRoomsPerApplication", "5"],
            new StringWriter(), error, stop.Token, server => started.SetResult(server)));
        // Waiting for either task ends the wait at once if Run returns early, and the next
        // assertion then shows the host's error text instead of a bare time-out.
        await Task.WhenAny(started.Task, run).WaitAsync(Pump.WAIT);
        Assert.True(started.Task.IsCompleted, error.ToString());
        var server = await started.Task;
        using var client = new RealtimeClient { AuthValues = new AuthenticationValues("alice") };
        var disconnected = false;
        // The flag stays true once a disconnect was seen, so both loops below can stop on it even
        // if the state changes again.
        client.StateChanged += (_, state) => disconnected |= state == ClientState.Disconnected;

        // "yy" is the second code given to --regions, so reaching the master also shows that the
        // list was split at the comma.
        Assert.True(client.Connect(new ConnectSettings { Host = "127.0.0.1", Port = server.DatagramPort, AppId = "a", AppVersion = "1", FixedRegion = "yy" }));
        var deadline = DateTime.UtcNow + Pump.WAIT;
        while (client.State != ClientState.ConnectedToMaster && !disconnected && DateTime.UtcNow < deadline)
        {
            client.Service();
            Thread.Sleep(5);
        }
        Assert.Equal(ClientState.ConnectedToMaster, client.State);
        stop.Cancel();

        Assert.Equal(RealtimeHostApp.EXIT_OK, await run.WaitAsync(Pump.WAIT));
        // The client learns of the shutdown by being serviced, so the loop goes on after the host
        // has returned. It shares the deadline set before connecting; the two loops together have
        // one Pump.WAIT.
        while (!disconnected && DateTime.UtcNow < deadline)
        {
            client.Service();
            Thread.Sleep(5);
        }
        Assert.Equal(Darvok.Realtime.Protocol.DisconnectCause.ServerShutdown, client.DisconnectedCause);
    }
}
