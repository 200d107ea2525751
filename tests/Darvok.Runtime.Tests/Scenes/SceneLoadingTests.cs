/*
 * Checks loading, merging and unloading of scenes, and engine shutdown. Setup registers three
 * scenes by name, each building one root object that records into the test's journal. Requests
 * made through Engine.Scenes return an operation at once and are carried out at the end of the
 * frame, so the tests call Step before they look at the result. Loader does the same from inside a
 * routine by yielding the operation.
 */
using System.Collections;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Runtime.Tests.Scenes;

public class SceneLoadingTests
{
    private sealed class Loader : Behaviour
    {
        public List<string> Log { get; } = [];

        /// <summary>
        /// Loads two scenes one after the other, then merges them. Each yield suspends the routine
        /// until the operation is done, and the Scene properties are read only after that. The log
        /// notes the frame number at each stage.
        /// </summary>
        public IEnumerator LoadBoth()
        {
            var ui = Engine.Scenes.LoadScene("UI", LoadSceneMode.Additive);
            Log.Add($"requested {Engine.Time.FrameCount} done={ui.IsDone}");
            yield return ui;
            Log.Add($"ui loaded {Engine.Time.FrameCount}");
            var level = Engine.Scenes.LoadScene("Level", LoadSceneMode.Additive);
            yield return level;
            // Moves the root objects of UI into Level; afterwards UI can no longer be found by
            // name.
            Engine.Scenes.MergeScenes(ui.Scene!, level.Scene!);
            Engine.Scenes.SetActiveScene(level.Scene!);
            Log.Add($"merged {Engine.Time.FrameCount}");
        }
    }

    /// <summary>
    /// The builders run when their scene is loaded, not here. The caller owns the returned engine
    /// and has to dispose it or shut it down.
    /// </summary>
    private static Darvok.Runtime.Core.Engine Setup(List<string> journal)
    {
        var engine = TestEngine.Create();
        engine.Scenes.Register("Menu", s => s.CreateObject("MenuRoot").AddComponent(new RecordingBehaviour { Journal = journal }));
        engine.Scenes.Register("UI", s => s.CreateObject("Canvas").AddComponent(new RecordingBehaviour { Journal = journal }));
        engine.Scenes.Register("Level", s => s.CreateObject("Map").AddComponent(new RecordingBehaviour { Journal = journal }));
        return engine;
    }

    [Fact]
    public void A_single_load_completes_at_the_end_of_the_frame_and_replaces_every_scene_but_the_survivors()
    {
        var journal = new List<string>();
        using var engine = Setup(journal);
        var keeper = engine.CreateObject("Keeper");
        keeper.AddComponent(new RecordingBehaviour { Journal = journal });
        // Moves Keeper to the persistent scene, which a single load leaves alone; Doomed stays in
        // the active scene and goes with it.
        engine.DontDestroyOnLoad(keeper);
        var doomed = engine.CreateObject("Doomed");
        doomed.AddComponent(new RecordingBehaviour { Journal = journal });

        var menu = engine.Scenes.LoadScene("Menu");
        Assert.False(menu.IsDone);
        engine.Step(TestEngine.FRAME);

        Assert.True(menu.IsDone);
        Assert.Equal("Menu", engine.Scenes.ActiveScene.Name);
        // The persistent scene exists at this point but is not listed among the loaded ones.
        Assert.Equal(["Menu"], engine.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.True(doomed.IsDestroyed);
        Assert.True(keeper.IsAlive);
        Assert.Same(engine.Scenes.PersistentScene, keeper.Scene);
        Assert.Contains("Doomed:OnDestroy", journal);
        Assert.Contains("MenuRoot:Awake", journal);
        // The survivor is not even disabled while the scenes around it change.
        Assert.DoesNotContain("Keeper:OnDisable", journal);

        engine.Scenes.LoadScene("Level");
        engine.Step(TestEngine.FRAME);
        Assert.Contains("MenuRoot:OnDestroy", journal);
        Assert.True(keeper.IsAlive);
    }

    [Fact]
    public void Additive_loads_can_be_awaited_from_a_routine_and_merged_into_another_scene()
    {
        var journal = new List<string>();
        using var engine = Setup(journal);
        var loader = engine.CreateObject("Loader").AddComponent<Loader>();
        engine.DontDestroyOnLoad(loader.Object);
        loader.StartRoutine(loader.LoadBoth());

        engine.Step(TestEngine.FRAME, 5);

        // The first request is made in frame 0, before any step. UI finishes at the end of frame
        // 1, so the routine resumes in frame 2 and asks for Level, which is ready for merging in
        // frame 3.
        Assert.Equal(["requested 0 done=False", "ui loaded 2", "merged 3"], loader.Log);
        var level = engine.Scenes.ActiveScene;
        Assert.Equal("Level", level.Name);
        Assert.Null(engine.Scenes.GetSceneByName("UI"));
        // The merged objects come after those Level already had.
        Assert.Equal(["Map", "Canvas"], level.RootObjects.Select(o => o.Name));
        Assert.Same(level, level.RootObjects[1].Scene);
    }

    [Fact]
    public void Unloading_destroys_the_scenes_objects_and_leaves_the_others()
    {
        var journal = new List<string>();
        using var engine = Setup(journal);
        // Both requests wait for the same frame end and run in the order made: Menu replaces what
        // was there, then UI is added beside it.
        engine.Scenes.LoadScene("Menu");
        engine.Scenes.LoadScene("UI", LoadSceneMode.Additive);
        engine.Step(TestEngine.FRAME);
        var ui = engine.Scenes.GetSceneByName("UI")!;
        var canvas = ui.RootObjects[0];

        var unload = engine.Scenes.UnloadScene(ui);
        engine.Step(TestEngine.FRAME);

        Assert.True(unload.IsDone);
        Assert.False(ui.IsLoaded);
        Assert.True(canvas.IsDestroyed);
        Assert.Contains("Canvas:OnDestroy", journal);
        Assert.Equal(["Menu"], engine.Scenes.LoadedScenes.Select(s => s.Name));
        // An unregistered name fails at the call itself, not at the end of the frame.
        Assert.Throws<ArgumentException>(() => engine.Scenes.LoadScene("Missing"));
    }

    [Fact]
    public void Shutting_down_runs_the_quit_handlers_once_and_destroys_every_object()
    {
        var journal = new List<string>();
        // Not declared with using, because the test ends the engine itself.
        var engine = Setup(journal);
        var keeper = engine.CreateObject("Keeper");
        keeper.AddComponent(new RecordingBehaviour { Journal = journal });
        engine.DontDestroyOnLoad(keeper);
        var quits = 0;
        engine.Quitting += () => quits++;
        engine.Step(TestEngine.FRAME);
        engine.Quit();
        Assert.True(engine.IsQuitRequested);
        engine.Shutdown();
        // A second shutdown must not raise Quitting again, hence the count of 1 below.
        engine.Shutdown();
        Assert.Equal(1, quits);
        Assert.Contains("Keeper:OnDestroy", journal);
    }
}
