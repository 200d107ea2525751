using Microsoft.Extensions.Hosting;

namespace Darvok.Wallet.Bridge;

/// <summary>
/// The bridge's host takes no signals: the process that embeds it (the game, a test, the wallet
/// tool) decides when it stops. The default console lifetime would swallow SIGTERM and stop only
/// the web host, leaving the process running.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
