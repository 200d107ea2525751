using Darvok.Wallet.Protocol;

namespace Darvok.Wallet.DevWallet;

/// <summary>Asks the person at the development wallet to approve; a terminal, a dialog or an automatic yes.</summary>
public interface IDevWalletPrompt
{
    Task<bool> ApproveSessionAsync(ClientMeta? peer, int? chainId, CancellationToken cancellationToken);

    Task<bool> ApproveSignatureAsync(ClientMeta? peer, string message, CancellationToken cancellationToken);
}
