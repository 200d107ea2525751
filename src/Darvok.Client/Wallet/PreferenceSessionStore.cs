using Darvok.Client.Storage;
using Darvok.Runtime.Logging;
using Darvok.Wallet.Client;

namespace Darvok.Client.Wallet;

/// <summary>
/// The saved wallet session in the device's preference store under "__WALLETCONNECT_SESSION__". The wallet client
/// saves from its worker threads; the store belongs to the main thread, so writes are posted there.
/// </summary>
public sealed class PreferenceSessionStore(MainThreadContext mainThread) : ISessionStore
{
    private static readonly LogGroup _log = Log.For("Wallet");

    public string? Load()
    {
        var saved = PersistentStorage.GetString(ISessionStore.Key, "");
        return saved.Length == 0 ? null : saved;
    }

    public void Save(string session) => mainThread.Post(_ => Write(session), null);

    public void Delete() => mainThread.Post(_ => Remove(), null);

    private static void Write(string session)
    {
        PersistentStorage.SetString(ISessionStore.Key, session, saveImmediately: true);
        RestrictToUser();
    }

    private static void Remove()
    {
        if (PersistentStorage.HasKey(ISessionStore.Key))
        {
            PersistentStorage.Delete(ISessionStore.Key, saveImmediately: true);
        }
    }

    // The saved session holds the session key: the preference file is kept readable by this user only.
    private static void RestrictToUser()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        try
        {
            File.SetUnixFileMode(PersistentStorage.Store.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The preference file's access could not be restricted: {error.Message}");
        }
    }
}
