/*
 * Bundles one log call's values, compared by value, for MemoryLogSink to store.
 */
namespace Darvok.Runtime.Logging;

public readonly record struct LogEntry(LogSeverity Severity, string Group, string Message);
