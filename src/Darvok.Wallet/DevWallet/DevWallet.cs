using Darvok.Wallet.Protocol;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Wallet.DevWallet;

/// <summary>
/// A wallet for development and local play: one key, pairs from a URI through the bridge, signs
/// personal messages for its own account only and rejects every other method.
/// </summary>
public sealed class DevWallet
{
    private readonly DevWalletKey _key;
    private readonly DevWalletOptions _options;
    private readonly ILoggerFactory _loggerFactory;

    public DevWallet(DevWalletKey key, DevWalletOptions? options = null, ILoggerFactory? loggerFactory = null)
    {
        _key = key;
        _options = options ?? new DevWalletOptions();
        _loggerFactory = loggerFactory ?? NullLoggerFactory.Instance;
    }

    public string Address => _key.Address;

    /// <summary>
    /// Joins the pairing: waits for the app's session request, approves or rejects it, and returns the
    /// session, which goes on answering requests until it ends. Fails with <see cref="TimeoutException"/>
    /// when no session request arrives in time.
    /// </summary>
    public async Task<DevWalletSession> PairAsync(string pairingUri, CancellationToken cancellationToken = default)
    {
        PairingUri uri = PairingUri.Parse(pairingUri);
        var session = new DevWalletSession(_key, _options, uri, _loggerFactory.CreateLogger<DevWalletSession>());
        try
        {
            await session.StartAsync(cancellationToken).ConfigureAwait(false);
            return session;
        }
        catch
        {
            await session.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
