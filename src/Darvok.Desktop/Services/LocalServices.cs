using Darvok.Client.Backend;
using Darvok.Client.Wallet;
using Darvok.Runtime.Logging;

namespace Darvok.Desktop.Services;

/// <summary>
/// The embedded default: the services another instance on this machine published, or this process's own, started and
/// published for the next instance. Either way their addresses become the client's settings.
/// </summary>
internal sealed class LocalServices : IAsyncDisposable
{
    /// <summary>The local wallet's key, made on first use, in the player's own data folder.</summary>
    public const string LOCAL_WALLET_KEY_FILE = "local-wallet.key";

    private static readonly LogGroup _log = Log.For("Services");

    private readonly ServicesFile _file;

    private LocalServices(ServicesFile file, ServiceAddresses addresses, EmbeddedServices? own)
    {
        _file = file;
        Addresses = addresses;
        Own = own;
    }

    public ServiceAddresses Addresses { get; }

    /// <summary>The services this process runs; none when it uses another instance's.</summary>
    public EmbeddedServices? Own { get; }

    public static async Task<LocalServices> FindOrStartAsync(string dataFolder, CancellationToken cancellationToken = default)
    {
        var file = ServicesFile.Beside(dataFolder);
        if (await file.FindLiveAsync(cancellationToken) is { } found)
        {
            _log.Info($"Using the local services of process {found.ProcessId} (found in '{file.Path}').");
            return Configure(new LocalServices(file, found, null), dataFolder);
        }
        var own = await EmbeddedServices.StartAsync(dataFolder, cancellationToken);
        file.Write(own.Addresses);
        return Configure(new LocalServices(file, own.Addresses, own), dataFolder);
    }

    private static LocalServices Configure(LocalServices services, string dataFolder)
    {
        var settings = new Dictionary<string, string>(services.Addresses.ToSettings())
        {
            [WalletSettings.LOCAL_WALLET_KEY_FILE_VARIABLE] = Path.Combine(dataFolder, LOCAL_WALLET_KEY_FILE),
        };
        ClientSettingsSource.Set(settings);
        return services;
    }

    /// <summary>Withdraws the services file (if it is still this process's) and stops the own services.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Own is null)
        {
            return;
        }
        _file.RemoveOwn();
        await Own.DisposeAsync();
    }
}
