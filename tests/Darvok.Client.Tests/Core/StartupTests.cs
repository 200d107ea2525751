/*
 * Checks the order in which the client's global services are built, how start-up copes with absent
 * settings or an unknown first scene, and how quitting or closing the window undoes it all.
 * ClientHarness runs the start-up in its constructor unless given start: false. Its RecordingHub
 * notes calls in client.Calls and remembers which services existed when it was initialised. The
 * first scene arrives only with the first step, so anything asserted before that sees the services
 * alone.
 */
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Storage;
using Darvok.Client.Tests.Support;
using Darvok.Runtime.Core;

namespace Darvok.Client.Tests.Core;

[Collection(ClientCollection.NAME)]
public class StartupTests
{
    /// <summary>Notes where its calls fall among the hub's.</summary>
    private sealed class OrderProbe(List<string> calls) : IGlobalService
    {
        public void Initialize() => calls.Add("probe.Initialize");

        public void Tick()
        {
        }

        public void Deinitialize() => calls.Add("probe.Deinitialize");
    }

    [Fact]
    public void Start_up_builds_settings_options_hub_player_service_and_loader_in_order_and_resumes_after_the_first_scene()
    {
        using var client = new ClientHarness();
        var hub = (RecordingHub)client.Hub;

        // Options existed when the hub was initialised; the player service and the loader came after it.
        Assert.True(hub.OptionsReadyAtInitialize);
        Assert.False(hub.PlayerServiceExistedAtInitialize);
        Assert.False(hub.LoaderExistedAtInitialize);
        Assert.Equal(["hub.Initialize", "hub.Pause"], client.Calls);
        Assert.NotNull(Global.PlayerService.PlayerData);
        Assert.Equal(nameof(Loader), Global.Loader.Name);
        // Living in the persistent scene lets the loader survive the scenes it swaps.
        Assert.Equal(client.Engine.Scenes.PersistentScene, Global.Loader.Object.Scene);
        Assert.Equal(SceneNames.LOADING, Global.Loader.LoadingSceneName);
        Assert.Equal(SceneNames.GAMEPLAY_UI, Global.Loader.GameplayUISceneName);

        client.Step();
        // The first scene loads at the end of the first frame; messages are held back until then.
        Assert.Equal(["hub.Initialize", "hub.Pause", "hub.Tick", "hub.Resume"], client.Calls);
        Assert.Equal(SceneNames.SIGN_IN, client.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_hub_ticks_before_the_scene_each_frame_and_quit_undoes_the_services_once_in_reverse()
    {
        using var client = new ClientHarness();
        client.Step(3);
        Assert.Equal(3, ((RecordingHub)client.Hub).Ticks);

        // The start-up hook may run again (a second registration); nothing is registered twice.
        Global.InitializeSubSystem(client.Engine);
        client.Step();
        // One step adds one tick, 3 to 4; a hub registered twice would have reached 5.
        Assert.Equal(4, ((RecordingHub)client.Hub).Ticks);

        var player = Global.PlayerService;
        // Nothing in the test saves this change, so finding it in the preferences at the end shows
        // that the teardown wrote it.
        player.PlayerData.Nickname = "Ada";
        Global.Quit();
        Assert.True(client.Engine.IsQuitRequested);
        Assert.False(Global.IsInitialized);
        // Quit has already undone the services and only requested the engine's end. Shutdown
        // follows, and the hub must still be deinitialised just once.
        client.Engine.Shutdown();
        Assert.Single(client.Calls, c => c == "hub.Deinitialize");
        // The player service saved the record on its way down, before the hub went.
        Assert.Contains("\"_nickname\":\"Ada\"", client.Engine.Device.Preferences.GetString(PlayerService.PLAYER_KEY));
    }

    [Fact]
    public void Closing_the_window_deinitialises_the_scene_root_then_the_application_services()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        // Waits for an active root, so that finding it inactive later is the result of the
        // shutdown.
        client.StepUntil(() => client.Engine.Scenes.ActiveScene.FindObjectOfType<Menu>() is { IsActive: true });
        var menu = client.Engine.Scenes.ActiveScene.FindObjectOfType<Menu>()!;
        // Global.Quit is not called here: shutting the engine down has to take down the scene root
        // and the global services by itself.
        client.Engine.Shutdown();
        Assert.False(menu.IsActive);
        Assert.Empty(menu.Services);
        Assert.Single(client.Calls, c => c == "hub.Deinitialize");
        Assert.False(Global.IsInitialized);
    }

    [Fact]
    public void Missing_global_settings_are_logged_by_name_and_start_up_goes_on()
    {
        using var client = new ClientHarness(start: false);
        // With start: false the test runs the two start-up stages itself. The engine is passed to
        // the first, and the second, which takes no argument, comes after it.
        Global.InitializeSubSystem(client.Engine);
        Global.InitializeBeforeSceneLoad();
        Assert.Contains(client.Messages(Runtime.Logging.LogSeverity.Error), m => m.Contains(GlobalSettings.RESOURCE_PATH));
        Assert.NotNull(Global.Loader);
        // Undoes the manual start-up, since Global is static and would carry over into the next
        // test.
        Global.Quit();
    }

    [Fact]
    public void An_unknown_first_scene_is_logged_and_the_sign_in_scene_starts_instead()
    {
        using var client = new ClientHarness(firstScene: "Nowhere");
        client.Step();
        // The bad name costs only an error in the log: the first frame still ends with a usable
        // scene.
        Assert.Equal(SceneNames.SIGN_IN, client.Engine.Scenes.ActiveScene.Name);
        Assert.Contains(client.Messages(Runtime.Logging.LogSeverity.Error), m => m.Contains("'Nowhere'"));
    }
}
