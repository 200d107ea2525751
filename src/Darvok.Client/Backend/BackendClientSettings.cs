using Darvok.Client.Wallet;

namespace Darvok.Client.Backend;

/// <summary>Everything the back-end client is configured with: the back end and the wallet pairing.</summary>
public sealed record BackendClientSettings(BackendSettings Backend, WalletSettings Wallet)
{
    /// <summary>Reads both from <see cref="ClientSettingsSource"/> (the environment unless the executable set values).</summary>
    public static BackendClientSettings FromEnvironment() =>
        new(BackendSettings.FromEnvironment(ClientSettingsSource.Read), WalletSettings.FromEnvironment(ClientSettingsSource.Read));
}
