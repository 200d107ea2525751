using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Darvok.Realtime.LoadTest;

/// <summary>
/// The realtime host as its own process on loopback (its executable sits beside this tool), so its
/// CPU time is read apart from the clients'.
/// </summary>
internal sealed partial class HostProcess : IDisposable
{
    private readonly Process _process;

    private HostProcess(Process process, int datagramPort, int streamPort)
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

    public long WorkingSetBytes
    {
        get
        {
            _process.Refresh();
            return _process.WorkingSet64;
        }
    }

    public static HostProcess Start(int clients)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Darvok.Realtime.Host.dll"), "--port", "0", "--host", "127.0.0.1",
            "--Realtime:MaxConnections", (clients + 100).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Darvok.Realtime.Host", "Information"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("The realtime host did not start.");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline && process.StandardOutput.ReadLine() is { } line)
        {
            var match = ListeningLine().Match(line);
            if (match.Success)
            {
                // Keep draining the output so the host never blocks on a full pipe.
                _ = Task.Run(() =>
                {
                    while (process.StandardOutput.ReadLine() is not null)
                    {
                    }
                });
                return new HostProcess(process, int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
                    int.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("The realtime host did not report its ports.");
    }

    /// <summary>Stops the host the way an operator would (SIGTERM), and kills it only if it does not end in time.</summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try
            {
                using var term = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                term?.WaitForExit(2000);
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // No kill command (not a Unix system): fall through to the hard stop.
            }
            if (!_process.WaitForExit(10_000))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        _process.Dispose();
    }

    [GeneratedRegex(@"datagram \(UDP\) port (\d+), stream \(TCP\) port (\d+)")]
    private static partial Regex ListeningLine();
}
