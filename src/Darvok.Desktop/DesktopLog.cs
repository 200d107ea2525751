/*
 * Attaches two sinks to the global log for as long as the instance lives: one filtered to standard
 * error, one unfiltered to a file. The constructor adds them and Dispose detaches them, so the
 * owner must keep the instance until the last message. When the file cannot be opened, logging
 * goes on with standard error alone.
 */
using Darvok.Runtime.Logging;

namespace Darvok.Desktop;

/// <summary>The executable's log: everything into a file in the data folder, warnings and errors also on standard error.</summary>
internal sealed class DesktopLog : IDisposable
{
    private readonly StreamWriter? _file;
    private readonly ILogSink? _fileSink;
    private readonly ILogSink _errorSink;

    public DesktopLog(string dataFolder)
    {
        _errorSink = new MinimumSeveritySink(new TextWriterLogSink(Console.Error), LogSeverity.Warning);
        Log.AddSink(_errorSink);
        // The error sink is attached first, so the warning in the catch below has somewhere to go.
        try
        {
            var folder = System.IO.Path.Combine(dataFolder, "logs");
            Directory.CreateDirectory(folder);
            Path = System.IO.Path.Combine(folder, "darvok.log");
            // Each start overwrites the previous log; flushing every write keeps the last lines if
            // the process dies.
            _file = new StreamWriter(Path, append: false) { AutoFlush = true };
            _fileSink = new TextWriterLogSink(_file);
            Log.AddSink(_fileSink);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.For("Desktop").Warning($"No log file in '{dataFolder}': {error.Message}");
        }
    }

    public string? Path { get; }

    public void Dispose()
    {
        // Sinks are detached before the writer closes, so that later messages do not reach a
        // closed file.
        Log.RemoveSink(_errorSink);
        if (_fileSink is not null)
        {
            Log.RemoveSink(_fileSink);
        }
        _file?.Dispose();
    }

    private sealed class MinimumSeveritySink(ILogSink inner, LogSeverity minimum) : ILogSink
    {
        public void Write(LogSeverity severity, string group, string message)
        {
            if (severity >= minimum)
            {
                inner.Write(severity, group, message);
            }
        }
    }
}
