namespace Darvok.Wallet.Client;

/// <summary>Where a session keeps its saved copy between runs (the game maps it to its device store).</summary>
public interface ISessionStore
{
    /// <summary>The device-store key the game keeps the saved session under.</summary>
    public const string Key = "__WALLETCONNECT_SESSION__";

    string? Load();

    void Save(string session);

    void Delete();
}
