using Darvok.Chat.Server.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Darvok.Chat.Host;

/// <summary>Starts the chat server with the host and stops it, telling every user, when the host stops (SIGINT, SIGTERM).</summary>
internal sealed class ChatHostedService(IConfiguration configuration, ILoggerFactory loggerFactory) : IHostedService, IDisposable
{
    private RunningChatServer? _server;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _server = ChatServerStartup.Start(configuration, loggerFactory);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _server?.Host.Stop();
        return Task.CompletedTask;
    }

    public void Dispose() => _server?.Dispose();
}
