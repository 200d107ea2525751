/*
 * Notes the life-cycle calls the client makes on its services in a list the caller passes in, so
 * their order can be checked against other entries there.
 */
using Darvok.Client.Core;

namespace Darvok.Client.Tests.Support;

/// <summary>A services hub that notes each call, and what start-up had already built when it came.</summary>
internal sealed class RecordingHub(List<string> calls) : IServicesHub
{
    public bool OptionsReadyAtInitialize { get; private set; }

    public bool PlayerServiceExistedAtInitialize { get; private set; }

    public bool LoaderExistedAtInitialize { get; private set; }

    public int Ticks { get; private set; }

    public void Initialize()
    {
        // Captured during the call, since later these globals would look the same whatever the
        // order was. Missing settings compare as null and give false.
        OptionsReadyAtInitialize = Global.RuntimeSettings?.Options.PersistencyPrefix == "Options.v2.";
        PlayerServiceExistedAtInitialize = Global.PlayerService is not null;
        LoaderExistedAtInitialize = Global.Loader is not null;
        calls.Add("hub.Initialize");
    }

    public void PauseConnections() => calls.Add("hub.Pause");

    public void ResumeConnections() => calls.Add("hub.Resume");

    public void Tick()
    {
        Ticks++;
        // Ticks counts them all, but only the first is listed, so long runs do not flood the list.
        if (Ticks == 1)
        {
            calls.Add("hub.Tick");
        }
    }

    public void Deinitialize() => calls.Add("hub.Deinitialize");
}
