using Darvok.Wallet.Protocol;

namespace Darvok.DevWallet.CommandLine;

/// <summary>What the command line asks for: help, pairing with an app, or running a bridge.</summary>
internal abstract record DevWalletArguments
{
    public sealed record Help : DevWalletArguments;

    /// <summary>Pair with the app that shows <see cref="Uri"/>; the key comes from the file or the environment.</summary>
    public sealed record Pair(PairingUri Uri, string Text, string? KeyFile, bool AutoApprove) : DevWalletArguments;

    public sealed record Bridge(Uri Url) : DevWalletArguments;
}
