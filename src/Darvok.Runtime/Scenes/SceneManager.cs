using Darvok.Runtime.Core;
using Darvok.Runtime.Logging;

namespace Darvok.Runtime.Scenes;

/// <summary>
/// Loads scenes by name from registered builder functions, single or additive, unloads and merges
/// them, and keeps the active scene and the scene of objects that survive scene changes.
/// Loads and unloads are queued and complete at the end of the frame in which they were asked for.
/// </summary>
public sealed class SceneManager
{
    public const string PERSISTENT_SCENE_NAME = "DontDestroyOnLoad";
    public const string INITIAL_SCENE_NAME = "Untitled";

    private static readonly LogGroup _log = Log.For("Scenes");

    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = [];
    private readonly List<(SceneOperation Operation, LoadSceneMode Mode, Scene? Target)> _queue = [];
    private readonly List<(SceneOperation Operation, LoadSceneMode Mode, Scene? Target)> _running = [];
    private int _nextHandle = 1;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        PersistentScene = new Scene(engine, PERSISTENT_SCENE_NAME, 0) { IsLoaded = true };
        var initial = new Scene(engine, INITIAL_SCENE_NAME, _nextHandle++) { IsLoaded = true };
        _loaded.Add(initial);
        ActiveScene = initial;
    }

    /// <summary>Where objects that survive scene changes live.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The scene that receives new objects.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Loaded scenes in load order, without the persistent scene.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = builder;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public Scene? GetSceneByName(string name) => _loaded.Find(s => s.Name == name);

    public SceneOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }
        var operation = new SceneOperation(name, isLoad: true);
        _queue.Add((operation, mode, null));
        return operation;
    }

    public SceneOperation UnloadScene(Scene scene)
    {
        var operation = new SceneOperation(scene.Name, isLoad: false) { Scene = scene };
        _queue.Add((operation, LoadSceneMode.Additive, scene));
        return operation;
    }

    public SceneOperation UnloadScene(string name)
    {
        var scene = GetSceneByName(name) ?? throw new ArgumentException($"No loaded scene is named '{name}'.", nameof(name));
        return UnloadScene(scene);
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == PersistentScene)
        {
            throw new ArgumentException($"Scene '{scene.Name}' cannot be the active scene.", nameof(scene));
        }
        ActiveScene = scene;
    }

    /// <summary>Moves every root object of <paramref name="source"/> into <paramref name="destination"/> and drops the source scene.</summary>
    public void MergeScenes(Scene source, Scene destination)
    {
        if (source == destination || !source.IsLoaded || !destination.IsLoaded || source == PersistentScene)
        {
            throw new ArgumentException($"Cannot merge '{source.Name}' into '{destination.Name}'.");
        }
        foreach (var root in source.TakeRoots())
        {
            root.MoveToSceneRecursive(destination);
            destination.AddRoot(root);
        }
        source.IsLoaded = false;
        _loaded.Remove(source);
        if (ActiveScene == source)
        {
            ActiveScene = destination;
        }
        SceneUnloaded?.Invoke(source);
    }

    /// <summary>Keeps a root object (and its children) alive across scene changes.</summary>
    public void DontDestroyOnLoad(SceneObject target)
    {
        var root = target.Transform.Root.Object;
        if (root != target)
        {
            _log.Warning($"'{target.Name}' is not a root object; its root '{root.Name}' survives scene changes instead.");
        }
        if (root.Scene == PersistentScene)
        {
            return;
        }
        root.Scene.RemoveRoot(root);
        root.MoveToSceneRecursive(PersistentScene);
        PersistentScene.AddRoot(root);
    }

    /// <summary>Runs the operations asked for before this point; ones asked for meanwhile wait for the next frame.</summary>
    internal void ProcessOperations()
    {
        if (_queue.Count == 0)
        {
            return;
        }
        _running.AddRange(_queue);
        _queue.Clear();
        foreach (var (operation, mode, target) in _running)
        {
            if (operation.IsLoad)
            {
                operation.Scene = LoadNow(operation.SceneName, mode);
            }
            else if (target is not null)
            {
                UnloadNow(target);
            }
            operation.Complete();
        }
        _running.Clear();
    }

    internal void UnloadAllForShutdown()
    {
        foreach (var scene in _loaded.ToArray())
        {
            UnloadNow(scene, keepAnActiveScene: false);
        }
        _engine.DestroyTreeNow(PersistentScene.TakeRoots());
    }

    private Scene LoadNow(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var scene in _loaded.ToArray())
            {
                UnloadNow(scene, keepAnActiveScene: false);
            }
        }
        var loaded = new Scene(_engine, name, _nextHandle++) { IsLoaded = true };
        _loaded.Add(loaded);
        if (mode == LoadSceneMode.Single || !ActiveScene.IsLoaded)
        {
            ActiveScene = loaded;
        }
        try
        {
            _builders[name](loaded);
        }
        catch (Exception error)
        {
            _log.Error($"Building scene '{name}' failed: {error}");
        }
        SceneLoaded?.Invoke(loaded, mode);
        return loaded;
    }

    private void UnloadNow(Scene scene, bool keepAnActiveScene = true)
    {
        if (!scene.IsLoaded)
        {
            return;
        }
        _engine.DestroyTreeNow(scene.TakeRoots());
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene && keepAnActiveScene)
        {
            // An engine always has an active scene; an empty one stands in until the next load.
            ActiveScene = _loaded.Count > 0 ? _loaded[0] : CreateEmptyScene();
        }
        SceneUnloaded?.Invoke(scene);
    }

    private Scene CreateEmptyScene()
    {
        var empty = new Scene(_engine, INITIAL_SCENE_NAME, _nextHandle++) { IsLoaded = true };
        _loaded.Add(empty);
        return empty;
    }
}
