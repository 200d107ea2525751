using System.Collections;

namespace Darvok.Client.Core;

/// <summary>The loading screen's scene root. The loader waits for <see cref="Deactivate"/> before it unloads the screen.</summary>
public sealed class LoadingScene : Game
{
    /// <summary>The exit of the loading screen; it plays no animation, so it ends at once.</summary>
    public Runtime.Routines.Routine Deactivate() => Engine.Routines.StartUnowned(Exit());

    private static IEnumerator Exit()
    {
        yield break;
    }
}
