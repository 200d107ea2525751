namespace Darvok.Client.Core;

/// <summary>An application-wide service: initialised once at start-up, ticked every frame before the scene, deinitialised at quit.</summary>
public interface IGlobalService
{
    void Initialize();

    void Tick();

    void Deinitialize();
}
