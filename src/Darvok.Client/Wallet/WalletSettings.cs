using Darvok.Wallet.Protocol;

namespace Darvok.Client.Wallet;

/// <summary>How the client pairs with the player's wallet and keeps the session.</summary>
public sealed record WalletSettings
{
    public const string BRIDGE_URL_VARIABLE = "DARVOK_WALLET_BRIDGE_URL";
    public const string DEV_WALLET_KEY_FILE_VARIABLE = "DARVOK_DEVWALLET_KEY_FILE";
    public const string WALLET_APP_LINK_VARIABLE = "DARVOK_WALLET_APP_LINK";
    public const string LOCAL_WALLET_KEY_FILE_VARIABLE = "DARVOK_LOCAL_WALLET_KEY_FILE";

    /// <summary>Keep the session in the device store and resume it on the next start.</summary>
    public bool AutoSaveAndResume { get; init; } = true;

    public bool ConnectOnAwake { get; init; }

    public bool ConnectOnStart { get; init; } = true;

    /// <summary>Start a new pairing when the wallet ends the session.</summary>
    public bool CreateNewSessionOnSessionDisconnect { get; init; } = true;

    public int ConnectSessionRetryCount { get; init; } = 3;

    /// <summary>The relay bridge's address; the client cannot pair without one.</summary>
    public string CustomBridgeUrl { get; init; } = "";

    public int ChainId { get; init; } = 1;

    /// <summary>How long one pairing attempt waits for the wallet to approve.</summary>
    public TimeSpan ApprovalTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>How long a signature request waits for the wallet.</summary>
    public TimeSpan SignTimeout { get; init; } = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The default wallet app's link with "{0}" where the escaped pairing link goes (an https address); empty
    /// when there is no wallet app to open, as on the desktop.
    /// </summary>
    public string WalletAppLink { get; init; } = "";

    /// <summary>A development wallet's key file: when set, the client pairs with that wallet in its own process.</summary>
    public string DevWalletKeyFile { get; init; } = "";

    /// <summary>
    /// The local wallet's key file (made on first use): when set, the connect screen offers "Local wallet", which pairs
    /// a development wallet in this process with the pairing the QR code shows.
    /// </summary>
    public string LocalWalletKeyFile { get; init; } = "";

    public bool OffersLocalWallet => LocalWalletKeyFile.Length > 0;

    public ClientMeta AppData { get; init; } = new("Robot arena: sign in with your wallet", "https://darvok.local", [], "Darvok");

    public bool IsConfigured => CustomBridgeUrl.Length > 0;

    public string NotConfiguredReason => $"The wallet bridge address is not configured: set {BRIDGE_URL_VARIABLE}.";

    public static WalletSettings FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        return new WalletSettings
        {
            CustomBridgeUrl = read(BRIDGE_URL_VARIABLE)?.Trim() ?? "",
            DevWalletKeyFile = read(DEV_WALLET_KEY_FILE_VARIABLE)?.Trim() ?? "",
            WalletAppLink = read(WALLET_APP_LINK_VARIABLE)?.Trim() ?? "",
            LocalWalletKeyFile = read(LOCAL_WALLET_KEY_FILE_VARIABLE)?.Trim() ?? "",
        };
    }
}
