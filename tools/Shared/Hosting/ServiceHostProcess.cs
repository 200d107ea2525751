using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Darvok.Tools.Hosting;

/// <summary>
/// A service host run as its own process on loopback (its executable sits beside the tool), so that
/// the server's CPU time and garbage collector are read apart from the load generator's.
/// </summary>
internal sealed class ServiceHostProcess : IDisposable
{
    private readonly Process _process;

    private ServiceHostProcess(Process process, int datagramPort, int streamPort)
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

    /// <summary>
    /// Starts <paramref name="assembly"/> with <paramref name="arguments"/> and waits for the line in
    /// which it reports its ports: <paramref name="portsLine"/> captures the datagram port, then the
    /// stream port.
    /// </summary>
    public static ServiceHostProcess Start(string assembly, IReadOnlyList<string> arguments, Regex portsLine, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, assembly), .. arguments])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // Tuning given to the tool's own runtime (a larger young generation, say) is not the server's.
        foreach (string name in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase)).ToArray())
        {
            start.Environment.Remove(name);
        }
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{assembly} did not start.");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline && process.StandardOutput.ReadLine() is { } line)
        {
            var match = portsLine.Match(line);
            if (match.Success)
            {
                // Keep draining the output so the host never blocks on a full pipe.
                _ = Task.Run(() =>
                {
                    while (process.StandardOutput.ReadLine() is not null)
                    {
                    }
                });
                return new ServiceHostProcess(process,
                    int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture),
                    int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
            }
        }
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException($"{assembly} did not report its ports.");
    }

    /// <summary>Stops the host the way an operator would (SIGTERM), and kills it only if it does not end in time.</summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try
            {
                using var term = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]);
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
}
