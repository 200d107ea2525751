namespace Darvok.Runtime.Logging;

/// <summary>
/// The runtime's process-wide log: entries carry a group and a severity and go to every
/// registered sink. With no sink registered, entries are dropped.
/// </summary>
public static class Log
{
    private static readonly object _gate = new();
    private static ILogSink[] _sinks = [];

    public static LogSeverity MinimumSeverity { get; set; } = LogSeverity.Info;

    public static LogGroup For(string group) => new(group);

    public static void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
        }
    }

    public static void Write(LogSeverity severity, string group, string message)
    {
        if (severity < MinimumSeverity)
        {
            return;
        }
        // Sinks are read from a snapshot so a sink may be added from a worker thread at any time.
        foreach (var sink in _sinks)
        {
            sink.Write(severity, group, message);
        }
    }
}
