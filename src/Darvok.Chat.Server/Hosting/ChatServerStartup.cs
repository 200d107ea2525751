using System.Net;
using Darvok.Chat.Server.Core;
using Darvok.Networking;
using Darvok.Networking.Authentication;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Darvok.Chat.Server.Hosting;

/// <summary>Starts a chat server from a host's configuration ("Chat", "Network", "Authentication"), the same way in every host.</summary>
public static class ChatServerStartup
{
    /// <summary>The transports' settings: the chat's key and frame limit, then what the "Network" section names.</summary>
    public static NetworkSettings ReadNetwork(IConfiguration configuration)
    {
        var settings = new NetworkSettings
        {
            ConnectionKey = ChatNetworkSettings.CONNECTION_KEY,
            MaxMessageSize = Protocol.ChatProtocol.MAX_FRAME_BYTES,
        };
        var section = configuration.GetSection(ChatHostSettings.NETWORK_SECTION);
        section.Bind(settings);
        // Unless the section names its own, the server probes as seldom as the time-out it ends up with allows.
        if (section[nameof(NetworkSettings.PingInterval)] is null)
        {
            settings.PingInterval = ChatNetworkSettings.ServerPingInterval(settings);
        }
        return settings;
    }

    /// <summary>Binds both listeners and starts the server; a bad address or a taken port throws.</summary>
    public static RunningChatServer Start(IConfiguration configuration, ILoggerFactory loggerFactory)
    {
        var listen = configuration.GetSection(ChatServerOptions.SECTION).Get<ChatHostSettings>() ?? new ChatHostSettings();
        var options = configuration.GetSection(ChatServerOptions.SECTION).Get<ChatServerOptions>() ?? new ChatServerOptions();
        var authentication = configuration.GetSection(AuthenticationSettings.SECTION).Get<AuthenticationSettings>() ?? new AuthenticationSettings();
        if (!IPAddress.TryParse(listen.Address, out var address))
        {
            throw new InvalidOperationException($"Chat:Address '{listen.Address}' is not an IP address.");
        }
        SessionTokenVerifier? verifier = null;
        IChatTokenValidator? validator = null;
        if (authentication.IsEnabled)
        {
            verifier = new SessionTokenVerifier(authentication, loggerFactory.CreateLogger<SessionTokenVerifier>());
            validator = new SessionTokenChatValidator(verifier);
            loggerFactory.CreateLogger<ChatServerHost>().LogInformation("Session tokens are checked against the back end");
        }
        var host = new ChatServerHost(options, loggerFactory, validator, ReadNetwork(configuration));
        try
        {
            host.Start(address, listen.Port, listen.StreamPort != 0 ? listen.StreamPort : listen.Port);
        }
        catch
        {
            host.Dispose();
            verifier?.Dispose();
            throw;
        }
        return new RunningChatServer(host, verifier);
    }
}

/// <summary>A started chat server and the token check it owns; disposing stops both.</summary>
public sealed class RunningChatServer(ChatServerHost host, SessionTokenVerifier? verifier) : IDisposable
{
    public ChatServerHost Host { get; } = host;

    public void Dispose()
    {
        Host.Dispose();
        verifier?.Dispose();
    }
}
