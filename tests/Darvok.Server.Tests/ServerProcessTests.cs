/*
 * Starts the server as its own dotnet process and checks what an operator sees: usage text, error
 * lines, exit codes, the health answer and the reaction to SIGTERM. Run serves commands that end
 * by themselves and collects their output. RunUntilHealthyAndStop serves the long-running case: it
 * waits for the health address to appear in the output, queries it, sends the signal and checks
 * the clean exit. Both go through Start, which strips the test environment's own settings. The two
 * database tests differ only in the arguments they hand over.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Darvok.Server.Tests;

/// <summary>The service host as an operator runs it: its own process, stopped by a signal.</summary>
public partial class ServerProcessTests
{
    [Fact]
    public void Help_prints_the_usage_and_exits_zero()
    {
        var (exitCode, output, error) = Run("--help");
        Assert.Equal(0, exitCode);
        Assert.StartsWith("Usage: Darvok.Server", output);
        Assert.Contains("--services LIST", output);
        Assert.Equal("", error);
    }

    /// <summary>
    /// A usage error exits with 2, writes its one line to standard error and leaves standard output
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("error: --services: 'shop' is not one of backend, realtime, chat, bridge", "--services", "backend,shop")]
    [InlineData("error: --services needs a value", "--services")]
    [InlineData("error: unknown option '--bogus'; see --help", "--bogus")]
    [InlineData("error: --Realtime:Port needs a value", "--Realtime:Port")]
    public void A_bad_argument_is_named_on_one_line_and_exits_two(string expected, params string[] arguments)
    {
        var (exitCode, output, error) = Run(arguments);
        Assert.Equal(2, exitCode);
        Assert.Equal(expected, error.TrimEnd());
        Assert.Equal("", output);
    }

    [Fact]
    public async Task All_four_services_run_answer_the_health_check_and_stop_cleanly_on_SIGTERM()
    {
        // A fresh folder per run means the SQLite file never holds data from an earlier one.
        var folder = Path.Combine(Path.GetTempPath(), "darvok-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        await RunUntilHealthyAndStop("--Backend:Database:SqlitePath", Path.Combine(folder, "backend.db"));
    }

    [PostgresFact]
    public async Task The_back_end_runs_on_PostgreSQL_through_a_connection_string() =>
        await RunUntilHealthyAndStop("--Backend:Database:Provider", "postgres",
            "--Backend:Database:PostgresConnectionString", Environment.GetEnvironmentVariable(PostgresFactAttribute.VARIABLE)!);

    private static async Task RunUntilHealthyAndStop(params string[] database)
    {
        // On other systems the check ends here without starting the server, because the stop below
        // depends on the kill command and SIGTERM.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // Port 0 lets the system pick free ports, so runs do not collide with each other or with a
        // server already there. The price is that the health address is known only once the server
        // prints it.
        using var process = Start([
            "--services", "backend,realtime,chat,bridge",
            "--Backend:Endpoint:Port", "0", .. database,
            "--Realtime:Port", "0", "--Realtime:StreamPort", "0", "--Chat:Port", "0",
            "--Bridge:Url", "http://127.0.0.1:0", "--Server:HealthUrl", "http://127.0.0.1:0"]);
        var lines = new List<string>();
        // Without this option the test body could continue inside TrySetResult, on the thread that
        // delivers output, and hold up the lines that follow.
        var health = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, line) =>
        {
            // Null marks the end of the output. Before the health line it fails the wait at once,
            // with the lines so far, instead of after a minute. After a normal stop the task is
            // already completed and TrySetException does nothing.
            if (line.Data is null)
            {
                health.TrySetException(new InvalidOperationException("The server ended: " + string.Join('\n', lines)));
                return;
            }
            // Output arrives on another thread than the test's, so additions to the shared list
            // are locked.
            lock (lines)
            {
                lines.Add(line.Data);
            }
            if (HealthLine().Match(line.Data) is { Success: true } match)
            {
                health.TrySetResult(match.Groups[1].Value);
            }
        };
        // Reading begins only after the handler is attached, so the first lines are not missed.
        process.BeginOutputReadLine();
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            var address = await health.Task.WaitAsync(TimeSpan.FromSeconds(60));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var answer = await http.GetAsync(address);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            // Compared as exact text, so the order of the services counts too, and it differs from
            // the order in --services.
            Assert.Equal("""{"backend":"running","bridge":"running","realtime":"running","chat":"running"}""", await answer.Content.ReadAsStringAsync());

            using (var signal = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                signal.WaitForExit(TimeSpan.FromSeconds(10));
            }
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "SIGTERM did not stop the server.");
            // The error text is awaited whether or not the exit code is 0. It completes because
            // the process has ended by now and closed the stream.
            Assert.True(process.ExitCode == 0, await stderr);
            Assert.Contains(lines, line => line.Contains("Realtime server stopped", StringComparison.Ordinal));
            Assert.Contains(lines, line => line.Contains("Chat server stopped", StringComparison.Ordinal));
        }
        finally
        {
            // Disposing a Process does not end it, so a server left running by a failed check is
            // killed here.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>
    /// Group 1 is the address alone, ending in /health and free of spaces, which can be passed to
    /// the HTTP client as it is.
    /// </summary>
    [GeneratedRegex(@"Health on (http://\S+/health)")]
    private static partial Regex HealthLine();

    private static Process Start(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Darvok.Server.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        // The settings of the test's own environment must not reach the server (the database one is passed on purpose).
        foreach (var name in start.Environment.Keys.Where(name => name.StartsWith("DARVOK_", StringComparison.Ordinal)).ToList())
        {
            // The names were collected into a list first, so removing them does not alter the
            // collection being walked. The PostgreSQL variable goes as well, which is why its
            // value travels as an argument.
            start.Environment.Remove(name);
        }
        return Process.Start(start)!;
    }

    private static (int ExitCode, string Output, string Error) Run(params string[] arguments)
    {
        using var process = Start(arguments);
        // Reading both streams in the background keeps a full pipe from blocking the server before
        // it can exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The server did not finish within a minute.");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
