using System.Net;
using Darvok.Chat.Server;
using Darvok.Chat.Server.Core;
using Darvok.Chat.Server.Hosting;
using Darvok.Networking;
using Darvok.Networking.Authentication;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Darvok.Chat.Host;

/// <summary>Starts the chat server with the host and stops it, telling every user, when the host stops (SIGINT, SIGTERM).</summary>
internal sealed class ChatHostedService(
    IOptions<ChatServerOptions> options,
    IOptions<ChatHostSettings> settings,
    IOptions<AuthenticationSettings> authentication,
    IOptions<NetworkSettings> network,
    ILoggerFactory loggerFactory) : IHostedService, IDisposable
{
    private ChatServerHost? _host;
    private SessionTokenVerifier? _verifier;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        ILogger logger = loggerFactory.CreateLogger<ChatHostedService>();
        if (!IPAddress.TryParse(settings.Value.Address, out IPAddress? address))
        {
            throw new InvalidOperationException($"Chat:Address '{settings.Value.Address}' is not an IP address.");
        }
        IChatTokenValidator? validator = null;
        if (authentication.Value.IsEnabled)
        {
            _verifier = new SessionTokenVerifier(authentication.Value, loggerFactory.CreateLogger<SessionTokenVerifier>());
            validator = new SessionTokenChatValidator(_verifier);
            logger.LogInformation("Session tokens are checked against the back end");
        }
        _host = new ChatServerHost(options.Value, loggerFactory, validator, network.Value);
        int port = settings.Value.Port;
        _host.Start(address, port, settings.Value.StreamPort != 0 ? settings.Value.StreamPort : port);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _host?.Stop();
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        _host?.Dispose();
        _verifier?.Dispose();
    }
}
