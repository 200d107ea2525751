using Nethereum.Signer;

namespace Darvok.Wallet.DevWallet;

/// <summary>EIP-191 personal-message signatures: 0x r s v with v 27 or 28, and their recovery.</summary>
public static class PersonalMessageSigner
{
    public static string Sign(ReadOnlySpan<byte> message, DevWalletKey key) =>
        new EthereumMessageSigner().Sign(message.ToArray(), key.Key);

    /// <summary>The address that made the signature, as a checksummed 0x address.</summary>
    public static string Recover(ReadOnlySpan<byte> message, string signature) =>
        new EthereumMessageSigner().EcRecover(message.ToArray(), signature);
}
