using Darvok.Wallet.Protocol;

namespace Darvok.Wallet.Client;

/// <summary>How the app side pairs: who it is, which bridge and chain, and how long it waits.</summary>
public sealed class WalletSessionOptions
{
    public required ClientMeta ClientMeta { get; init; }

    /// <summary>The relay bridge's http(s) or ws(s) address, as it goes into the pairing URI.</summary>
    public required string BridgeUrl { get; init; }

    public int ChainId { get; init; } = 1;

    /// <summary>How long one connection attempt waits for the wallet to approve.</summary>
    public TimeSpan ApprovalTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Connection attempts before connecting fails.</summary>
    public int ConnectRetryCount { get; init; } = 3;

    /// <summary>How long a signing request waits for the wallet's answer.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Pause before the socket reconnects after it dropped.</summary>
    public TimeSpan ReconnectDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>When set, the session saves itself here on connect and update and deletes the copy when it ends.</summary>
    public ISessionStore? Store { get; init; }
}
