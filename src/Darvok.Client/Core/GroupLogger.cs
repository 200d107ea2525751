/*
 * Lets code that logs through Microsoft's ILogger write to the client's log, turning each entry
 * into one string and mapping its level to Debug, Info, Warning or Error.
 */
using Darvok.Runtime.Logging;
using Microsoft.Extensions.Logging;

namespace Darvok.Client.Core;

/// <summary>A library's <see cref="ILogger"/> written into one group of the client's own log.</summary>
public sealed class GroupLogger(string group) : ILogger
{
    private readonly LogGroup _log = Darvok.Runtime.Logging.Log.For(group);

    /// <summary>
    /// Scopes are dropped; a using statement accepts the null.
    /// </summary>
    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Keeps only the exception's message, without stack trace: "Send failed" with "timeout"
        // becomes "Send failed: timeout".
        var message = formatter(state, exception) + (exception is null ? "" : ": " + exception.Message);
        switch (logLevel)
        {
            case LogLevel.Trace or LogLevel.Debug:
                _log.Debug(message);
                break;
            case LogLevel.Information:
                _log.Info(message);
                break;
            case LogLevel.Warning:
                _log.Warning(message);
                break;
            case LogLevel.None:
                break;
            // Error and Critical land here, as would an undefined level value.
            default:
                _log.Error(message);
                break;
        }
    }
}
