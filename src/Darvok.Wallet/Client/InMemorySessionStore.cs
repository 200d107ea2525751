namespace Darvok.Wallet.Client;

/// <summary>A store that lives as long as the process: for tools, tests and runs that must not persist.</summary>
public sealed class InMemorySessionStore : ISessionStore
{
    private readonly object _gate = new();
    private string? _session;

    public string? Load()
    {
        lock (_gate)
        {
            return _session;
        }
    }

    public void Save(string session)
    {
        lock (_gate)
        {
            _session = session;
        }
    }

    public void Delete()
    {
        lock (_gate)
        {
            _session = null;
        }
    }
}
