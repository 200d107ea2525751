using System.Diagnostics;
using Darvok.Client.Core;
using Darvok.Runtime.Core;
using Darvok.Runtime.Logging;

namespace Darvok.Desktop;

/// <summary>Notes how long after the process started the menu scene finished its first active frame.</summary>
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

    private void Check()
    {
        var scene = _engine.Scenes.ActiveScene;
        if (scene.Name != Global.Settings?.Scene.MainMenuScene || scene.FindObjectOfType<Menu>() is not { IsActive: true })
        {
            return;
        }
        Milliseconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        _log.Info($"First menu frame {Milliseconds:F0} ms after the process started.");
        _engine.Hooks.Unregister(FramePoint.EndOfFrame, this);
    }
}
