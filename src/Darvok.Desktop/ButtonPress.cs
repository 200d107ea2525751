using System.Numerics;
using Darvok.Runtime.Core;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Platform.Headless;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Text;

namespace Darvok.Desktop;

/// <summary>A test's hand on the headless client: presses the button with the given label, through the pointer, once it is shown.</summary>
internal sealed class ButtonPress
{
    private static readonly LogGroup _log = Log.For("Desktop");

    private readonly Engine _engine;
    private readonly string _label;
    private readonly HeadlessPlatform _platform;
    private readonly List<Button> _buttons = [];
    private bool _aimed;

    public ButtonPress(Engine engine, HeadlessPlatform platform, string label)
    {
        _engine = engine;
        _platform = platform;
        _label = label;
        engine.Hooks.Register(FramePoint.EndOfFrame, this, Check);
    }

    private void Check()
    {
        _buttons.Clear();
        _engine.Scenes.ActiveScene.FindObjectsOfType(_buttons);
        var button = _buttons.FirstOrDefault(candidate => candidate.IsActiveAndEnabled && candidate.IsInteractable()
                && candidate.GetComponentInChildren<Label>()?.Text == _label);
        if (button is null)
        {
            _aimed = false;
            return;
        }
        var rect = button.RectTransform.ScreenRect;
        _platform.Injector.MoveMouse(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        // The pointer moves over the button in one frame and clicks in the next, as a hand would.
        if (!_aimed)
        {
            _aimed = true;
            return;
        }
        _platform.Injector.Click();
        _log.Info($"Pressed \"{_label}\".");
        _engine.Hooks.Unregister(FramePoint.EndOfFrame, this);
    }
}
