using Darvok.Wallet.Protocol;

namespace Darvok.Wallet.DevWallet;

/// <summary>How the development wallet answers.</summary>
public sealed class DevWalletOptions
{
    /// <summary>Approve sessions and signatures without asking; otherwise <see cref="Prompt"/> decides.</summary>
    public bool AutoApprove { get; init; }

    /// <summary>Asked when <see cref="AutoApprove"/> is off; without one every request is rejected.</summary>
    public IDevWalletPrompt? Prompt { get; init; }

    /// <summary>Chain reported when the app does not ask for one.</summary>
    public int ChainId { get; init; } = 1;

    /// <summary>How long pairing waits for the app's session request to arrive.</summary>
    public TimeSpan PairingTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public TimeSpan ReconnectDelay { get; init; } = TimeSpan.FromSeconds(1);

    public ClientMeta Meta { get; init; } = new("Development wallet for local play", "http://127.0.0.1", [], "Darvok Dev Wallet");

    internal IDevWalletPrompt EffectivePrompt => AutoApprove ? AutoApprovePrompt.Instance : Prompt ?? RejectAllPrompt.Instance;

    private sealed class RejectAllPrompt : IDevWalletPrompt
    {
        public static readonly RejectAllPrompt Instance = new();

        public Task<bool> ApproveSessionAsync(ClientMeta? peer, int? chainId, CancellationToken cancellationToken) => Task.FromResult(false);

        public Task<bool> ApproveSignatureAsync(ClientMeta? peer, string message, CancellationToken cancellationToken) => Task.FromResult(false);
    }
}
