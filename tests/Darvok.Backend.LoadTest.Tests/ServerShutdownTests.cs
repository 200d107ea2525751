using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Darvok.Backend.LoadTest.Tests;

/// <summary>
/// The tool as a child process with the back end as its own child: stopping the tool must stop the
/// back end too, never leave it running.
/// </summary>
public sealed partial class ServerShutdownTests
{
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task A_stop_signal_during_the_run_stops_the_back_end_it_started(string signal)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using Process tool = StartTool(["--seconds", "120", "--clients", "2", "--users", "2", "--logins", "0"]);
        Process? server = null;
        try
        {
            int serverId = await ServerProcessIdAsync(tool).WaitAsync(Soon);
            server = Process.GetProcessById(serverId);

            await SendAsync(signal, tool.Id);

            await tool.WaitForExitAsync().WaitAsync(Soon);
            Assert.Equal(130, tool.ExitCode);
            await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally
        {
            if (!tool.HasExited)
            {
                tool.Kill(entireProcessTree: true);
            }
            if (server is { HasExited: false })
            {
                server.Kill();
            }
            server?.Dispose();
        }
    }

    private static Process StartTool(string[] arguments)
    {
        // A test run started from a background job ignores SIGINT and every child inherits that; the runtime then
        // installs no handler for it and the tool would never see the INT case. env gives it back its default and
        // execs, so the child's id is the tool's.
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Darvok.Backend.LoadTest.dll"));
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    private static async Task<int> ServerProcessIdAsync(Process tool)
    {
        while (await tool.StandardOutput.ReadLineAsync() is string line)
        {
            var match = OwnProcessLine().Match(line);
            if (match.Success)
            {
                // Keep the pipe drained while the run goes on.
                _ = tool.StandardOutput.ReadToEndAsync();
                return int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            }
        }
        throw new InvalidOperationException("The tool ended without starting a back end.");
    }

    private static async Task SendAsync(string signal, int processId)
    {
        using Process kill = Process.Start("kill", ["-" + signal, processId.ToString(CultureInfo.InvariantCulture)]);
        await kill.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, kill.ExitCode);
    }

    [GeneratedRegex(@"^Back end on \S+ \(own process (\d+),")]
    private static partial Regex OwnProcessLine();
}
