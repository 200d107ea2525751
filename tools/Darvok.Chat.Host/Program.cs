using Darvok.Chat;
using Darvok.Chat.Host;
using Darvok.Chat.Server;
using Darvok.Networking;
using Darvok.Networking.Authentication;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

Dictionary<string, string?>? overrides;
try
{
    overrides = ChatHostArguments.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 2;
}
if (overrides == null)
{
    Console.WriteLine(ChatHostArguments.USAGE);
    return 0;
}

var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings
{
    Args = [],
    ContentRootPath = AppContext.BaseDirectory,
});
builder.Configuration.AddInMemoryCollection(overrides);
builder.Services.Configure<ChatServerOptions>(builder.Configuration.GetSection(ChatServerOptions.SECTION));
builder.Services.Configure<ChatHostSettings>(builder.Configuration.GetSection(ChatServerOptions.SECTION));
// The chat's key and frame limit first, so that the section changes only what it names.
builder.Services.Configure<NetworkSettings>(settings =>
{
    settings.ConnectionKey = ChatNetworkSettings.CONNECTION_KEY;
    settings.MaxMessageSize = Darvok.Chat.Protocol.ChatProtocol.MAX_FRAME_BYTES;
});
builder.Services.Configure<NetworkSettings>(builder.Configuration.GetSection(ChatHostSettings.NETWORK_SECTION));
// Unless the section names its own, the server probes as seldom as the time-out it ends up with allows.
builder.Services.PostConfigure<NetworkSettings>(settings =>
{
    if (builder.Configuration.GetSection(ChatHostSettings.NETWORK_SECTION)[nameof(NetworkSettings.PingInterval)] is null)
    {
        settings.PingInterval = ChatNetworkSettings.ServerPingInterval(settings);
    }
});
builder.Services.Configure<AuthenticationSettings>(builder.Configuration.GetSection(AuthenticationSettings.SECTION));
builder.Services.AddHostedService<ChatHostedService>();

try
{
    using IHost host = builder.Build();
    await host.RunAsync();
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or ArgumentException or System.Net.Sockets.SocketException or OptionsValidationException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
