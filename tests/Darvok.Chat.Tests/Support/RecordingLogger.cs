/*
 * Collects formatted log lines in one queue that the loggers of all categories share, so tests can
 * search them by text.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Darvok.Chat.Tests.Support;

/// <summary>Keeps every log line of every category, so a test can ask whether a reason was logged.</summary>
internal sealed class RecordingLoggerFactory : ILoggerFactory
{
    /// <summary>
    /// A concurrent queue, because server code may log from several threads while a test reads.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    private sealed class Logger(RecordingLoggerFactory owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// No level is filtered out, so debug and trace lines are recorded as well.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception reaches the line only if the formatter includes it.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel}: {formatter(state, exception)}");
    }
}
