using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Darvok.Backend.LoadTest;

/// <summary>
/// The back end as its own process (its executable sits beside this tool), so that the server's
/// CPU, garbage collector and thread pool are not shared with the load generator and its CPU time
/// can be read on its own.
/// </summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
        // A last guard for a way out that skips the caller's clean-up: the back end never outlives the tool.
        AppDomain.CurrentDomain.ProcessExit += KillOnExit;
    }

    public Uri Address { get; }

    public int ProcessId => _process.Id;

    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Starts the back end and waits for its address; a back end that does not come up is stopped.</summary>
    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string?> settings, CancellationToken stop)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Darvok.Backend.dll")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var (key, value) in settings)
        {
            start.Environment["DARVOK_" + key.Replace(":", "__", StringComparison.Ordinal)] = value ?? "";
        }
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "LoadTest";
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        start.Environment["Logging__LogLevel__Darvok.Backend"] = "Information";
        var process = Process.Start(start) ?? throw new InvalidOperationException("The back end did not start.");
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null && errors.Count < 50)
            {
                errors.Enqueue(e.Data);
            }
        };
        process.BeginErrorReadLine();

        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(TimeSpan.FromSeconds(60));
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is string line)
            {
                var match = ListeningLine().Match(line);
                if (match.Success)
                {
                    // Keep draining the output so the server never blocks on a full pipe.
                    _ = Task.Run(async () =>
                    {
                        while (await process.StandardOutput.ReadLineAsync() is not null)
                        {
                        }
                    });
                    return new ServerProcess(process, new Uri(match.Groups[1].Value));
                }
            }
        }
        catch
        {
            Stop(process);
            throw;
        }
        Stop(process);
        throw new LoadRunException("the back end did not report its address: " + string.Join(" | ", errors));
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(10));
        }
        process.Dispose();
    }

    private void KillOnExit(object? sender, EventArgs e)
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }
    }

    public async ValueTask DisposeAsync()
    {
        AppDomain.CurrentDomain.ProcessExit -= KillOnExit;
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }

    [GeneratedRegex(@"listening on (http\S+)")]
    private static partial Regex ListeningLine();
}
