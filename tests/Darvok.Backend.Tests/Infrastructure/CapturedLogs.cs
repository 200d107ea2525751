/*
 * Collects a test server's log output in memory so that tests can search it. TestBackend registers
 * one instance as the server's log provider, and the loggers it creates all write to one shared
 * queue.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Darvok.Backend.Tests.Infrastructure;

/// <summary>Keeps every formatted log line (with exception text) of a test server.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    /// <summary>
    /// Concurrent because server threads log while the test reads.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// Returns the live queue, so lines logged later show up too.
    /// </summary>
    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
