using Darvok.Wallet.Protocol;

namespace Darvok.Wallet.DevWallet;

/// <summary>Approves everything: the game's local default, where the wallet is part of the same process.</summary>
public sealed class AutoApprovePrompt : IDevWalletPrompt
{
    public static readonly AutoApprovePrompt Instance = new();

    public Task<bool> ApproveSessionAsync(ClientMeta? peer, int? chainId, CancellationToken cancellationToken) => Task.FromResult(true);

    public Task<bool> ApproveSignatureAsync(ClientMeta? peer, string message, CancellationToken cancellationToken) => Task.FromResult(true);
}
