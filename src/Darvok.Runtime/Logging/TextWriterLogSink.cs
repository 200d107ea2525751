namespace Darvok.Runtime.Logging;

/// <summary>Writes entries as single lines to a writer the application chooses (a file, the error stream).</summary>
public sealed class TextWriterLogSink(TextWriter writer) : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogSeverity severity, string group, string message)
    {
        lock (_gate)
        {
            writer.WriteLine($"[{severity}] {group}: {message}");
            writer.Flush();
        }
    }
}
