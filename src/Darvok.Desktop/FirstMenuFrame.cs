using System.Diagnostics;
using Darvok.Client.Backend;
using Darvok.Client.Core;
using Darvok.Runtime.Core;
using Darvok.Runtime.Logging;

namespace Darvok.Desktop;

/// <summary>
/// Notes how long after the process started the connect scene and then the menu scene finished their first active
/// frame, and how long the menu took after "Local wallet" was pressed.
/// </summary>
internal sealed class FirstMenuFrame
{
    private static readonly LogGroup _log = Log.For("Desktop");

    private readonly Engine _engine;

    public FirstMenuFrame(Engine engine)
    {
        _engine = engine;
        engine.Hooks.Register(FramePoint.EndOfFrame, this, Check);
    }

    /// <summary>Milliseconds from process start to the end of the first frame with the menu active; none before.</summary>
    public double? Milliseconds { get; private set; }

    /// <summary>Milliseconds from process start to the end of the first frame with the connect scene active; none before.</summary>
    public double? ConnectMilliseconds { get; private set; }

    /// <summary>Milliseconds from pressing "Local wallet" to the first menu frame; none without that press.</summary>
    public double? LocalWalletMilliseconds { get; private set; }

    private void Check()
    {
        var scene = _engine.Scenes.ActiveScene;
        if (scene.FindObjectOfType<Menu>() is not { IsActive: true })
        {
            return;
        }
        if (ConnectMilliseconds is null && scene.Name == Global.Settings?.Scene.SignInScene)
        {
            ConnectMilliseconds = SinceStart();
            _log.Info($"First connect frame {ConnectMilliseconds:F0} ms after the process started.");
        }
        if (scene.Name != Global.Settings?.Scene.MainMenuScene)
        {
            return;
        }
        Milliseconds = SinceStart();
        if (BackendClient.Instance?.LocalWalletPressedAt is { } pressed)
        {
            LocalWalletMilliseconds = (DateTime.UtcNow - pressed).TotalMilliseconds;
            _log.Info($"First menu frame {LocalWalletMilliseconds:F0} ms after \"Local wallet\" was pressed.");
        }
        _log.Info($"First menu frame {Milliseconds:F0} ms after the process started.");
        _engine.Hooks.Unregister(FramePoint.EndOfFrame, this);
    }

    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
