using Darvok.Runtime.Routines;

namespace Darvok.Runtime.Scenes;

/// <summary>A scene load or unload that completes at the end of a later frame; a routine can yield it.</summary>
public sealed class SceneOperation : IWaitCondition
{
    internal SceneOperation(string sceneName, bool isLoad)
    {
        SceneName = sceneName;
        IsLoad = isLoad;
    }

    public string SceneName { get; }

    public bool IsLoad { get; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded scene once a load is done; the unloaded one for an unload.</summary>
    public Scene? Scene { get; internal set; }

    public event Action<SceneOperation>? Completed;

    bool IWaitCondition.KeepWaiting => !IsDone;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}
