/*
 * Exercises the global scene loader in a headless client: the order of its events, the optional
 * loading and UI scenes, and requests it turns down. Started supplies a client with its first
 * scene in place and a list that the loader's events write to. A test then calls LoadScene and
 * steps frames until IsLoading is false. The loader is reached through static state, so the tests
 * share a collection, which xUnit runs one test at a time, and dispose their client.
 */
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Tests.Support;
using Darvok.Runtime.Logging;

namespace Darvok.Client.Tests.Core;

[Collection(ClientCollection.NAME)]
public class LoaderTests
{
    private static (ClientHarness Client, List<string> Events) Started()
    {
        var client = new ClientHarness();
        // The first frame brings in the sign-in scene before the handlers are attached, so the
        // list holds only loads that a test asked for.
        client.Step();
        var events = new List<string>();
        var loader = Global.Loader;
        // Three of the events carry their frame number after an '@': "AfterSceneLoad@7" splits
        // into the name at [0] and the frame 7 at [1].
        loader.LoadingStarted += () => events.Add("LoadingStarted@" + client.Engine.Time.FrameCount);
        loader.BeforeSceneLoad += () => events.Add("BeforeSceneLoad");
        loader.UnloadResources += () => events.Add("UnloadResources");
        loader.AfterSceneLoad += () => events.Add("AfterSceneLoad@" + client.Engine.Time.FrameCount);
        loader.LoadingFinished += () => events.Add("LoadingFinished@" + client.Engine.Time.FrameCount);
        return (client, events);
    }

    [Fact]
    public void A_load_behind_the_loading_scene_raises_the_five_events_in_order_and_swaps_the_scenes()
    {
        var (client, events) = Started();
        using var _ = client;
        var signIn = client.Engine.Scenes.ActiveScene;
        var signInRoot = signIn.FindObjectOfType<Menu>()!;
        // The old root must have been active first, or finding it inactive after the load would
        // prove nothing.
        client.StepUntil(() => signInRoot.IsActive);
        Global.Loader.LoadScene(SceneNames.MENU);
        var sawLoadingScreen = false;
        client.StepUntil(() =>
        {
            // The loading scene exists only while the load runs, so it is looked for at each
            // check, and |= keeps a single sighting.
            sawLoadingScreen |= client.Engine.Scenes.GetSceneByName(SceneNames.LOADING) is not null;
            return !Global.Loader.IsLoading;
        });

        Assert.Equal(["LoadingStarted", "BeforeSceneLoad", "UnloadResources", "AfterSceneLoad", "LoadingFinished"], events.Select(e => e.Split('@')[0]));
        Assert.True(sawLoadingScreen);
        Assert.False(signInRoot.IsActive);
        Assert.Equal(SceneNames.MENU, client.Engine.Scenes.ActiveScene.Name);
        // Just one scene is left: the sign-in scene and the loading scene have both been unloaded.
        Assert.Equal([SceneNames.MENU], client.Engine.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void Without_a_loading_scene_the_load_ends_one_frame_after_the_new_scene_is_in()
    {
        var (client, events) = Started();
        using var _ = client;
        // The second argument selects the loading scene and the third the UI scene to merge.
        Global.Loader.LoadScene(SceneNames.MENU, "", "");
        client.StepUntil(() => !Global.Loader.IsLoading);
        Assert.DoesNotContain(client.Engine.Scenes.LoadedScenes, s => s.Name == SceneNames.LOADING);
        var after = long.Parse(events.Single(e => e.StartsWith("AfterSceneLoad")).Split('@')[1]);
        var finished = long.Parse(events.Single(e => e.StartsWith("LoadingFinished")).Split('@')[1]);
        // If the scene came in on frame 7, the load has to end on frame 8. Single above also fails
        // when either event is raised twice.
        Assert.Equal(after + 1, finished);
    }

    [Fact]
    public void A_ui_scene_is_merged_into_the_new_scene_and_without_one_nothing_is_merged()
    {
        var (client, _) = Started();
        using var __ = client;
        Global.Loader.LoadScene(SceneNames.MENU, "", SceneNames.GAMEPLAY_UI);
        client.StepUntil(() => !Global.Loader.IsLoading);
        var scene = client.Engine.Scenes.ActiveScene;
        Assert.Equal(SceneNames.MENU, scene.Name);
        Assert.Contains(scene.RootObjects, o => o.Name == "Gameplay UI");
        // Merging moves the UI scene's root objects into the menu scene, and the emptied scene
        // does not stay loaded.
        Assert.DoesNotContain(client.Engine.Scenes.LoadedScenes, s => s.Name == SceneNames.GAMEPLAY_UI);

        Global.Loader.LoadScene(SceneNames.SIGN_IN, "", "");
        client.StepUntil(() => !Global.Loader.IsLoading);
        Assert.DoesNotContain(client.Engine.Scenes.ActiveScene.RootObjects, o => o.Name == "Gameplay UI");
    }

    [Fact]
    public void A_second_load_while_one_runs_is_dropped_and_the_first_finishes_once()
    {
        var (client, events) = Started();
        using var _ = client;
        Global.Loader.LoadScene(SceneNames.MENU);
        // One frame puts the first load under way, so the next request arrives in the middle of
        // it.
        client.Step();
        Global.Loader.LoadScene(SceneNames.SIGN_IN);
        client.StepUntil(() => !Global.Loader.IsLoading);
        // The extra frames give a request that was queued instead of dropped time to show itself.
        client.Step(5);
        Assert.Single(events, e => e.StartsWith("LoadingFinished"));
        Assert.Single(events, e => e.StartsWith("LoadingStarted"));
        Assert.Equal(SceneNames.MENU, client.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Unknown_scene_names_are_logged_by_name_and_the_loader_stays_usable()
    {
        var (client, events) = Started();
        using var _ = client;
        Global.Loader.LoadScene("Atlantis");
        // Checked without stepping: an unknown target is turned down inside the call, and no load
        // begins.
        Assert.False(Global.Loader.IsLoading);
        Assert.Contains(client.Messages(LogSeverity.Error), m => m.Contains("'Atlantis'"));

        // An unknown loading scene is left out; the load itself goes on.
        Global.Loader.LoadScene(SceneNames.MENU, "Limbo", "");
        client.StepUntil(() => !Global.Loader.IsLoading);
        Assert.Contains(client.Messages(LogSeverity.Error), m => m.Contains("'Limbo'"));
        Assert.Equal(SceneNames.MENU, client.Engine.Scenes.ActiveScene.Name);
        // One finish for two requests: the refused one raised no finishing event.
        Assert.Single(events, e => e.StartsWith("LoadingFinished"));
    }
}
