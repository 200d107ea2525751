using System.Diagnostics;
using System.Text;

namespace Darvok.Desktop.Tests;

/// <summary>
/// One running game (or service host) process of an end-to-end test: its output kept as it comes, its log file
/// polled, stopped by a signal or killed when the test ends.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _error = new();

    private GameProcess(Process process, string? logFile)
    {
        _process = process;
        LogFile = logFile;
        process.OutputDataReceived += (_, line) => Append(_output, line.Data);
        process.ErrorDataReceived += (_, line) => Append(_error, line.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The client's log (in its data folder); none for a service host.</summary>
    public string? LogFile { get; }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public string Error
    {
        get
        {
            lock (_error)
            {
                return _error.ToString();
            }
        }
    }

    public string Log => LogFile is not null && File.Exists(LogFile) ? ReadShared(LogFile) : "";

    /// <summary>Starts the game with its own data folder; the bots that fill rooms are off.</summary>
    public static GameProcess Game(string dataFolder, IReadOnlyDictionary<string, string>? environment, params string[] arguments) =>
        Start("Darvok.Desktop.dll", environment, Path.Combine(dataFolder, "logs", "darvok.log"), [.. arguments, "--data-dir", dataFolder]);

    /// <summary>Starts the service host, with none of the test's own DARVOK_ settings.</summary>
    public static GameProcess Server(params string[] arguments) => Start("Darvok.Server.dll", null, null, arguments, clean: true);

    private static GameProcess Start(string assembly, IReadOnlyDictionary<string, string>? environment, string? logFile, string[] arguments, bool clean = false)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        if (clean)
        {
            foreach (var name in start.Environment.Keys.Where(name => name.StartsWith("DARVOK_", StringComparison.Ordinal)).ToList())
            {
                start.Environment.Remove(name);
            }
        }
        start.Environment["DARVOK_FILL_BOTS"] = "off";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        return new GameProcess(Process.Start(start)!, logFile);
    }

    /// <summary>Waits until the log (or, for the host, the output) shows <paramref name="text"/>; fails, with both, after the time-out or at an early exit.</summary>
    public async Task WaitForLog(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!(LogFile is null ? Output : Log).Contains(text, StringComparison.Ordinal))
        {
            if (_process.HasExited && !(LogFile is null ? Output : Log).Contains(text, StringComparison.Ordinal))
            {
                Assert.Fail($"The process ended (exit code {_process.ExitCode}) before \"{text}\".\n{Tail()}");
            }
            if (clock.Elapsed > timeout)
            {
                Assert.Fail($"No \"{text}\" within {timeout.TotalSeconds:0} s.\n{Tail()}");
            }
            await Task.Delay(100);
        }
    }

    /// <summary>Waits for the process to end by itself; fails after the time-out.</summary>
    public async Task WaitForExit(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"The process did not end within {timeout.TotalSeconds:0} s.\n{Tail()}");
        }
    }

    /// <summary>SIGTERM, as a service manager would stop it, then waits for the end.</summary>
    public async Task Stop(TimeSpan timeout)
    {
        DesktopProcess.Interrupt(_process, "-TERM");
        await WaitForExit(timeout);
    }

    /// <summary>The value of the last "name: value" line of the output; none when there is no such line.</summary>
    public string? Reported(string name) =>
        Output.Split('\n').Select(line => line.Trim()).LastOrDefault(line => line.StartsWith(name + ": ", StringComparison.Ordinal))?[(name.Length + 2)..];

    public string Tail()
    {
        var log = LogFile is null ? "" : Log;
        return $"--- stdout\n{Last(Output)}\n--- stderr\n{Last(Error)}\n--- log\n{Last(log)}";
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(TimeSpan.FromSeconds(10));
        }
        _process.Dispose();
    }

    private static string Last(string text) => text.Length > 4000 ? text[^4000..] : text;

    private static void Append(StringBuilder builder, string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (builder)
        {
            builder.AppendLine(line);
        }
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
