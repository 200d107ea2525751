using Darvok.Runtime.Logging;
using Microsoft.Extensions.Logging;

namespace Darvok.Desktop.Services;

/// <summary>Routes the embedded services' log into the executable's own log, group "Services"; the frameworks' chatter only from warnings up.</summary>
internal static class ServicesLog
{
    public static ILoggerFactory Create() => LoggerFactory.Create(logging => logging
        .AddFilter("Microsoft", LogLevel.Warning)
        .AddFilter("System", LogLevel.Warning)
        .AddFilter((_, _, level) => level >= LogLevel.Information)
        .AddProvider(new Provider()));

    private sealed class Provider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => Logger.Shared;

        public void Dispose()
        {
        }
    }

    private sealed class Logger : ILogger
    {
        public static readonly Logger Shared = new();
        private static readonly LogGroup _log = Darvok.Runtime.Logging.Log.For("Services");

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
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
                default:
                    _log.Error(message);
                    break;
            }
        }
    }
}
