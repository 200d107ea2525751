/*
 * Runs the chat server as a generic host until it is told to stop. Exit code 2 means bad
 * arguments, 1 a reported start or run failure, and 0 a normal end or help.
 */
using Darvok.Chat.Host;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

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

// Args stays empty because ChatHostArguments has already read the command line.
var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings
{
    Args = [],
    ContentRootPath = AppContext.BaseDirectory,
});
// Added after the default sources, so these values win over appsettings.json and environment
// variables.
builder.Configuration.AddInMemoryCollection(overrides);
builder.Services.AddHostedService<ChatHostedService>();

try
{
    using IHost host = builder.Build();
    await host.RunAsync();
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or ArgumentException or System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
