namespace Darvok.Client.Online;

/// <summary>A service of the online hub: created, initialised and ticked by <see cref="Services"/> in creation order.</summary>
public interface IService
{
    /// <summary>Keeps the hub; a service looks up the others it needs by type.</summary>
    void Initialize(Services serviceProvider);

    void Deinitialize();

    void Tick();
}
