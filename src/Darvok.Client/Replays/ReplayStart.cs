using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.UI.Replays;
using Darvok.Runtime.Core;

namespace Darvok.Client.Replays;

/// <summary>Opens a loaded record in the match scene: from the command line as the first scene, or from the menu through the loader.</summary>
public static class ReplayStart
{
    /// <summary>The start data of the replay, with its control bar built on its first frame.</summary>
    public static GameInfo GameInfo(LoadedReplay replay) =>
        new ReplayPlayback(replay) { Attached = (gameplay, playback) => ReplayControls.Attach(gameplay, playback) }.CreateGameInfo();

    /// <summary>Starts the client straight in the replay (the match scene is the first scene).</summary>
    public static void StartFirst(Engine engine, LoadedReplay replay)
    {
        ClientStartup.Start(engine, SceneNames.MATCH);
        Global.GameInfo = GameInfo(replay);
    }

    /// <summary>Leaves the current scene for the replay.</summary>
    public static void Load(LoadedReplay replay)
    {
        Global.GameInfo = GameInfo(replay);
        Global.Loader?.LoadGameplayScene(SceneNames.MATCH);
    }
}
