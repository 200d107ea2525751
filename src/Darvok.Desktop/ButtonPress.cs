using System.Numerics;
using Darvok.Client.Session;
using Darvok.Runtime.Core;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Platform.Headless;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Text;

namespace Darvok.Desktop;

/// <summary>
/// A test's hand on the client: presses the buttons with the given labels (or object names), one after the other, each
/// once it is shown. Headless it moves and clicks the pointer; in a window, whose input cannot be injected, it invokes
/// the button as a keyboard submit would. Before each press the window's picture can be saved.
/// </summary>
internal sealed class ButtonPress
{
    private static readonly LogGroup _log = Log.For("Desktop");

    /// <summary>A press in a match's results waits this long at most for the back end's result (tickets) to show.</summary>
    private static readonly TimeSpan ResultWait = TimeSpan.FromSeconds(30);

    private readonly Engine _engine;
    private readonly HeadlessPlatform? _platform;
    private readonly Queue<string> _labels;
    private readonly string? _screenshots;
    private readonly int _roomPlayers;
    private readonly List<Button> _buttons = [];
    private DateTime? _resultsShownAt;
    private bool _aimed;
    private int _pressed;

    public ButtonPress(Engine engine, HeadlessPlatform? platform, IEnumerable<string> labels, string? screenshots, int roomPlayers)
    {
        _engine = engine;
        _platform = platform;
        _labels = new Queue<string>(labels);
        _screenshots = screenshots;
        _roomPlayers = roomPlayers;
        if (screenshots is not null)
        {
            Directory.CreateDirectory(screenshots);
        }
        engine.Hooks.Register(FramePoint.EndOfFrame, this, Check);
    }

    /// <summary>Whether every press was made.</summary>
    public bool IsDone => _labels.Count == 0;

    private void Check()
    {
        if (_labels.Count == 0 || !MayPress())
        {
            return;
        }
        var (label, scene) = Split(_labels.Peek());
        if (scene is not null && _engine.Scenes.ActiveScene.Name != scene)
        {
            _aimed = false;
            return;
        }
        _buttons.Clear();
        _engine.FindObjectsOfType(_buttons);
        var button = _buttons.FirstOrDefault(candidate => candidate.IsActiveAndEnabled && candidate.IsInteractable()
                && (candidate.GetComponentInChildren<Label>()?.Text == label || candidate.Object.Name == label));
        if (button is null)
        {
            _aimed = false;
            return;
        }
        var rect = button.RectTransform.ScreenRect;
        _platform?.Injector.MoveMouse(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        // The pointer moves over the button in one frame and clicks in the next, as a hand would.
        if (!_aimed)
        {
            _aimed = true;
            return;
        }
        _aimed = false;
        _pressed++;
        if (_screenshots is not null && _platform is null)
        {
            var name = new string([.. label.Select(c => char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-')]);
            _engine.SaveScreenshot(Path.Combine(_screenshots, $"{_pressed:00}-{name}.png"));
        }
        if (_platform is not null)
        {
            _platform.Injector.Click();
        }
        else
        {
            button.OnClick.Invoke();
        }
        _log.Info($"Pressed \"{label}\".");
        _labels.Dequeue();
    }

    /// <summary>"LABEL@SCENE" presses LABEL only while SCENE is the active scene (a label two screens share).</summary>
    private static (string Label, string? Scene) Split(string press)
    {
        var at = press.LastIndexOf('@');
        return at > 0 ? (press[..at], press[(at + 1)..]) : (press, null);
    }

    /// <summary>
    /// Presses wait while the room has fewer players than asked for (the leader's start) and, in a room match's
    /// results, until the back end's result has come in, so that a picture shows the tickets won.
    /// </summary>
    private bool MayPress()
    {
        if (_roomPlayers > 0 && (Client.Core.Global.Services as Client.Online.Services)?.Matchmaking.CurrentMatch is { IsInRoom: true, Room: { } room }
            && !room.CustomProperties.ContainsKey(Client.Online.Rooms.MatchKeys.MATCH_READY) && room.PlayerCount < _roomPlayers)
        {
            return false;
        }
        if (_engine.FindObjectOfType<Gameplay>() is not { State: Simulation.Model.EGameplayState.Finished, Results: BackendMatchResults results })
        {
            _resultsShownAt = null;
            return true;
        }
        _resultsShownAt ??= DateTime.UtcNow;
        if (results.ResultPlayers.Count > 0)
        {
            return true;
        }
        if (DateTime.UtcNow - _resultsShownAt <= ResultWait)
        {
            return false;
        }
        _log.Warning("The back end's result did not come; pressing without it.");
        _resultsShownAt = DateTime.UtcNow;
        return true;
    }
}
