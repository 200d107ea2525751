using Darvok.Client.Core;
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
        private static readonly GroupLogger _logger = new("Services");

        public ILogger CreateLogger(string categoryName) => _logger;

        public void Dispose()
        {
        }
    }
}
