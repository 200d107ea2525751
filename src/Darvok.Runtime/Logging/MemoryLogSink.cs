/*
 * Appends entries in write order to a list that is never trimmed, with one lock shared by writers
 * and readers.
 */
namespace Darvok.Runtime.Logging;

/// <summary>Keeps entries in memory, for tests and for in-game diagnostics.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                // Copying inside the lock lets callers enumerate the result while other threads
                // keep writing.
                return [.. _entries];
            }
        }
    }

    public void Write(LogSeverity severity, string group, string message)
    {
        lock (_gate)
        {
            _entries.Add(new LogEntry(severity, group, message));
        }
    }
}
