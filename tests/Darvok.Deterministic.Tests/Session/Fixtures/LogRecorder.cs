/*
 * Keeps the level and message of each log entry in the order written, for tests to inspect; the
 * exception is dropped.
 */
using Darvok.Deterministic.Logging;

namespace Darvok.Deterministic.Tests.Session.Fixtures;

/// <summary>Collects a session's log entries.</summary>
public sealed class LogRecorder : ISimulationLogSink
{
    public List<(SimulationLogLevel Level, string Message)> Entries { get; } = new();

    public void Write(SimulationLogLevel level, string message, Exception? exception) => Entries.Add((level, message));
}
