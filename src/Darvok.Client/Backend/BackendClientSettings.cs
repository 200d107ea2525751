using Darvok.Client.Wallet;

namespace Darvok.Client.Backend;

/// <summary>Everything the back-end client is configured with: the back end and the wallet pairing.</summary>
public sealed record BackendClientSettings(BackendSettings Backend, WalletSettings Wallet)
{
    public static BackendClientSettings FromEnvironment() => new(BackendSettings.FromEnvironment(), WalletSettings.FromEnvironment());
}
