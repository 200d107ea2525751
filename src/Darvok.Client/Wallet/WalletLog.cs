using Darvok.Runtime.Logging;
using Microsoft.Extensions.Logging;

namespace Darvok.Client.Wallet;

/// <summary>Routes the wallet library's log into the client's own log, group "Wallet".</summary>
public sealed class WalletLog : ILoggerFactory
{
    public static WalletLog Instance { get; } = new();

    public ILogger CreateLogger(string categoryName) => Logger.Shared;

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    private sealed class Logger : ILogger
    {
        public static readonly Logger Shared = new();
        private static readonly LogGroup _log = Darvok.Runtime.Logging.Log.For("Wallet");

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var message = formatter(state, exception);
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
