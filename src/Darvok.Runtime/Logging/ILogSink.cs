namespace Darvok.Runtime.Logging;

/// <summary>Receives every log entry written at or above the log's minimum severity.</summary>
public interface ILogSink
{
    void Write(LogSeverity severity, string group, string message);
}
