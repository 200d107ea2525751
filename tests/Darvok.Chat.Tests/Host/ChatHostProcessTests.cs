/*
 * Runs the chat host as a separate process and tests it from outside. One test reads the chosen
 * ports from the host's output, connects a real client, sends SIGTERM and expects a clean exit.
 * The other checks exit codes and messages for command-line arguments. StartHost launches the
 * process, and Until keeps the client serviced while waiting for a condition.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Darvok.Chat.Client;
using Darvok.Chat.Protocol;
using Darvok.Chat.Tests.Support;
using Darvok.Networking;

namespace Darvok.Chat.Tests.Host;

public partial class ChatHostProcessTests
{
    /// <summary>
    /// Limits each wait on its own, not the whole test.
    /// </summary>
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task The_host_serves_chat_on_its_own_and_stops_cleanly_on_SIGTERM()
    {
        using Process host = StartHost(["--port", "0", "--Chat:MaxContentBytes", "100"]);
        // Output lines arrive on another thread while the test reads them, hence the concurrent
        // queue.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Asynchronous continuations keep the rest of the test from running inside the output
        // callback, where it would hold up later lines.
        var ports = new TaskCompletionSource<(int Datagram, int Stream)>(TaskCreationOptions.RunContinuationsAsynchronously);
        host.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the output stream.
            if (e.Data == null)
            {
                return;
            }
            output.Enqueue(e.Data);
            // Port 0 lets the system choose free ports, so this line is how the test learns them.
            Match match = ListeningLine().Match(e.Data);
            if (match.Success)
            {
                ports.TrySetResult((int.Parse(match.Groups[1].Value), int.Parse(match.Groups[2].Value)));
            }
        };
        host.BeginOutputReadLine();
        // Errors are read although unused; a full redirected pipe would block the host.
        host.BeginErrorReadLine();
        try
        {
            (int _, int streamPort) = await ports.Task.WaitAsync(Soon);
            var listener = new RecordingListener();
            using var client = new ChatClient(listener, TransportKind.Stream);
            Assert.True(client.Connect("127.0.0.1", streamPort, "darvok-chat", "1.0", "", "solo"));
            await Until(client, () => client.CanChat);
            Assert.Equal(100, client.MaxContentBytes);

            // Process.Kill would end the host at once on Unix, so the kill command is used to send
            // SIGTERM and let it shut down.
            using (Process kill = Process.Start("kill", ["-TERM", host.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync().WaitAsync(Soon);
            }
            await Until(client, () => client.State == ChatState.Disconnected);
            // With output read asynchronously, this also waits for the stream to end, so the final
            // log line is queued before it is looked for.
            await host.WaitForExitAsync().WaitAsync(Soon);

            Assert.Equal(0, host.ExitCode);
            Assert.Equal(ChatErrorCode.ServerStopping, client.RefusedCode);
            Assert.Contains(output, l => l.Contains("Chat server stopped", StringComparison.Ordinal));
        }
        finally
        {
            // Reached with the host still running when an earlier step failed; it must not outlive
            // the test.
            if (!host.HasExited)
            {
                host.Kill();
            }
        }
    }

    [Theory]
    [InlineData(new[] { "--help" }, 0, "usage: Darvok.Chat.Host")]
    [InlineData(new[] { "--port", "70000" }, 2, "error: --port: '70000' is not a port")]
    [InlineData(new[] { "--port" }, 2, "error: --port needs a value")]
    [InlineData(new[] { "--colour", "red" }, 2, "error: unknown option '--colour'")]
    public async Task The_command_line_follows_the_tools_convention(string[] arguments, int exitCode, string expected)
    {
        using Process host = StartHost(arguments);
        // Both reads start before the wait, so neither pipe can fill up and keep the host from
        // exiting.
        Task<string> stdout = host.StandardOutput.ReadToEndAsync();
        Task<string> stderr = host.StandardError.ReadToEndAsync();
        await host.WaitForExitAsync().WaitAsync(Soon);

        Assert.Equal(exitCode, host.ExitCode);
        // Help with exit code 0 is expected on standard output, errors on standard error.
        Assert.StartsWith(expected, exitCode == 0 ? await stdout : await stderr, StringComparison.Ordinal);
    }

    private static async Task Until(ChatClient client, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Soon;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the chat client");
            // The client's state advances through Service, so a plain sleep would never see the
            // condition change.
            client.Service();
            await Task.Delay(5);
        }
    }

    private static Process StartHost(string[] arguments)
    {
        // Redirecting the streams requires UseShellExecute to be false. The host's dll is taken
        // from the test's own output directory.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Darvok.Chat.Host.dll"));
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        return Process.Start(start)!;
    }

    /// <summary>
    /// Group 1 is the datagram port and group 2 the stream port; the output handler relies on this
    /// order.
    /// </summary>
    [GeneratedRegex(@"datagram port (\d+), stream port (\d+)")]
    private static partial Regex ListeningLine();
}
