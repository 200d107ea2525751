using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Darvok.Chat.LoadTest;

/// <summary>
/// The chat host as its own process (its executable sits beside this tool), so that the server's
/// CPU and garbage collector are not shared with the load generator and its CPU time reads alone.
/// </summary>
internal sealed partial class ChatHostProcess : IDisposable
{
    private readonly Process _process;

    private ChatHostProcess(Process process, int datagramPort, int streamPort)
    {
        _process = process;
        DatagramPort = datagramPort;
        StreamPort = streamPort;
    }

    public int DatagramPort { get; }

    public int StreamPort { get; }

    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public static ChatHostProcess Start(IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Darvok.Chat.Host.dll"), .. arguments])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // Tuning given to this tool's own runtime (a larger young generation, say) is not the server's.
        foreach (string name in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase)).ToArray())
        {
            start.Environment.Remove(name);
        }
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        start.Environment["Logging__LogLevel__Darvok.Chat.Server.Hosting"] = "Information";
        Process process = Process.Start(start) ?? throw new InvalidOperationException("The chat host did not start.");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            string? line = process.StandardOutput.ReadLine();
            if (line == null)
            {
                break;
            }
            Match match = ListeningLine().Match(line);
            if (match.Success)
            {
                // Keep draining the output so the server never blocks on a full pipe.
                _ = Task.Run(() =>
                {
                    while (process.StandardOutput.ReadLine() != null)
                    {
                    }
                });
                return new ChatHostProcess(process, int.Parse(match.Groups[1].Value), int.Parse(match.Groups[2].Value));
            }
        }
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("The chat host did not report its ports.");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    [GeneratedRegex(@"datagram port (\d+), stream port (\d+)")]
    private static partial Regex ListeningLine();
}
