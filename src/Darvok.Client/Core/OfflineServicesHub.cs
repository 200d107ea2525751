namespace Darvok.Client.Core;

/// <summary>The hub used until the online services exist: it has no services, so every call is empty.</summary>
public sealed class OfflineServicesHub : IServicesHub
{
    public void Initialize()
    {
    }

    public void PauseConnections()
    {
    }

    public void ResumeConnections()
    {
    }

    public void Tick()
    {
    }

    public void Deinitialize()
    {
    }
}
