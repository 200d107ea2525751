using System.Diagnostics;

namespace Darvok.Desktop.Tests;

/// <summary>Runs the desktop executable in its own process (one window per process is all the native library allows).</summary>
internal static class DesktopProcess
{
    public static (int ExitCode, string Output, string Error) Run(params string[] arguments) => RunWith(new Dictionary<string, string>(), arguments);

    /// <summary>Runs with these environment variables set (the service addresses the client reads).</summary>
    public static (int ExitCode, string Output, string Error) RunWith(IReadOnlyDictionary<string, string> environment, params string[] arguments)
    {
        var start = StartInfo();
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Darvok.Desktop.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The desktop executable did not finish within 90 seconds.");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// A fresh data folder alone in a fresh folder of its own: the services file lives beside the data folder, so runs
    /// of different tests never find each other's local services.
    /// </summary>
    public static string NewDataFolder() => NewPlayerFolder(NewMachineFolder(), "player");

    /// <summary>A folder standing for one machine: the players' data folders in it share one services file.</summary>
    public static string NewMachineFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "darvok-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public static string NewPlayerFolder(string machine, string name)
    {
        var path = Path.Combine(machine, name);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Starts the executable and leaves it running (stop it with <see cref="Interrupt"/>).</summary>
    public static Process Start(params string[] arguments)
    {
        var start = StartInfo();
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Darvok.Desktop.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        return Process.Start(start)!;
    }

    /// <summary>
    /// The executable's start, with the bots that fill rooms off: these tests count the players of a room and of the
    /// back end, and a slow start would otherwise meet a bot (a test that wants them sets the variable again).
    /// </summary>
    private static ProcessStartInfo StartInfo()
    {
        ProcessStartInfo start;
        if (IsInterruptIgnored())
        {
            // A test run started from a background job (`dotnet test ... &`) ignores SIGINT, every child inherits that, and
            // the runtime installs no handler over a signal ignored at start: Ctrl+C would never reach the game. Its
            // default comes back for the game, as in the terminal a player starts it from (env execs, so the id stays).
            start = new ProcessStartInfo("env") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add("dotnet");
        }
        else
        {
            start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        }
        start.Environment["DARVOK_FILL_BOTS"] = "off";
        return start;
    }

    /// <summary>True when this process ignores SIGINT (bit 2 of the ignored-signal mask the kernel reports).</summary>
    internal static bool IsInterruptIgnored()
    {
        const string STATUS = "/proc/self/status";
        if (!OperatingSystem.IsLinux() || !File.Exists(STATUS))
        {
            return false;
        }
        var line = File.ReadLines(STATUS).FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null
            && ulong.TryParse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var mask)
            && (mask & 0x2) != 0;
    }

    /// <summary>Sends SIGINT, as Ctrl+C in its terminal would.</summary>
    public static void Interrupt(Process process, string signal = "-INT")
    {
        using var kill = Process.Start("kill", [signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit(TimeSpan.FromSeconds(10));
    }

    /// <summary>Polls until <paramref name="condition"/> holds or the time is up.</summary>
    public static async Task<bool> WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout)
            {
                return false;
            }
            await Task.Delay(50);
        }
        return true;
    }
}
