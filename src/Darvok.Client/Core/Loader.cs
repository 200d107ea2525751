using System.Collections;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Scenes;

namespace Darvok.Client.Core;

/// <summary>
/// Swaps the active scene for another behind an optional loading scene and an optional UI scene that is
/// merged into the new one. A load runs as a routine over several frames:
/// <list type="number">
/// <item>loading starts; the active scene is remembered;</item>
/// <item>the loading scene is loaded additively;</item>
/// <item>the old scene's root is deinitialised and the scene unloaded;</item>
/// <item>unreferenced assets are unloaded;</item>
/// <item>the UI scene, then the target scene, are loaded additively;</item>
/// <item>the UI scene is merged into the target, which becomes the active scene;</item>
/// <item>the loading scene plays its exit and is unloaded (without one: one frame passes);</item>
/// <item>loading finishes.</item>
/// </list>
/// A request made while a load runs is dropped, not queued.
/// </summary>
public sealed class Loader : CoreBehaviour
{
    private static readonly LogGroup _log = Log.For("Loader");

    public event Action? LoadingStarted;

    public event Action? BeforeSceneLoad;

    public event Action? UnloadResources;

    public event Action? AfterSceneLoad;

    public event Action? LoadingFinished;

    public bool IsLoading { get; private set; }

    public string LoadingSceneName { get; set; } = "";

    public string GameplayUISceneName { get; set; } = "";

    /// <summary>Loads <paramref name="sceneName"/> behind the loading scene, with no UI scene.</summary>
    public void LoadScene(string sceneName) => LoadScene(sceneName, LoadingSceneName, "");

    /// <summary>Loads a match scene behind the loading scene, with the in-match UI merged into it.</summary>
    public void LoadGameplayScene(string sceneName) => LoadScene(sceneName, LoadingSceneName, GameplayUISceneName);

    public void LoadScene(string sceneName, string loadingSceneName, string uiSceneName)
    {
        if (IsLoading)
        {
            return;
        }
        if (!Engine.Scenes.IsRegistered(sceneName))
        {
            _log.Error($"Cannot load scene '{sceneName}': no scene has that name.");
            return;
        }
        StartRoutine(Load(sceneName, KnownOrEmpty(loadingSceneName), KnownOrEmpty(uiSceneName)));
    }

    private string KnownOrEmpty(string sceneName)
    {
        if (sceneName.Length == 0 || Engine.Scenes.IsRegistered(sceneName))
        {
            return sceneName;
        }
        _log.Error($"Scene '{sceneName}' does not exist; the load goes on without it.");
        return "";
    }

    private IEnumerator Load(string sceneName, string loadingSceneName, string uiSceneName)
    {
        IsLoading = true;
        LoadingStarted?.Invoke();
        if (uiSceneName.Length > 0 && Session.Warmup.MatchWarmUp.Enabled)
        {
            Session.Warmup.MatchWarmUp.Begin();
        }
        var scenes = Engine.Scenes;
        var previous = scenes.ActiveScene;

        Scene? loadingScene = null;
        if (loadingSceneName.Length > 0)
        {
            var loading = scenes.LoadScene(loadingSceneName, LoadSceneMode.Additive);
            while (!loading.IsDone)
            {
                yield return null;
            }
            loadingScene = loading.Scene;
        }

        BeforeSceneLoad?.Invoke();
        previous.FindObjectOfType<Game>(includeInactive: true)?.Deinitialize();
        if (previous.IsLoaded)
        {
            yield return scenes.UnloadScene(previous);
        }

        UnloadResources?.Invoke();
        yield return Engine.UnloadUnusedAssets();

        // A match scene starts its runner as it loads: the simulation warm-up (on a worker thread,
        // bounded in time) ends first, the loading scene animating meanwhile.
        while (uiSceneName.Length > 0 && !Session.Warmup.MatchWarmUp.IsOverOrGivenUp)
        {
            yield return null;
        }

        Scene? uiScene = null;
        if (uiSceneName.Length > 0)
        {
            var ui = scenes.LoadScene(uiSceneName, LoadSceneMode.Additive);
            yield return ui;
            uiScene = ui.Scene;
        }
        var target = scenes.LoadScene(sceneName, LoadSceneMode.Additive);
        yield return target;
        var scene = target.Scene!;

        if (uiScene is { IsLoaded: true })
        {
            scenes.MergeScenes(uiScene, scene);
        }
        scenes.SetActiveScene(scene);
        AfterSceneLoad?.Invoke();

        if (loadingScene is { IsLoaded: true })
        {
            if (loadingScene.FindObjectOfType<LoadingScene>(includeInactive: true) is { } root)
            {
                yield return root.Deactivate();
            }
            yield return scenes.UnloadScene(loadingScene);
        }
        else
        {
            yield return null;
        }

        IsLoading = false;
        LoadingFinished?.Invoke();
    }
}
