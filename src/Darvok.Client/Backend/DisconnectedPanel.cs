using Darvok.Client.UI.Framework;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.Backend;

/// <summary>The panel telling the player that the server connection was lost; it lives as long as the back-end client.</summary>
public sealed class DisconnectedPanel
{
    public const string TITLE = "Disconnected from the server";
    public const string TEXT = "The connection to the game server was lost. It is being restored.";

    private readonly SceneObject _root;

    private DisconnectedPanel(SceneObject root)
    {
        _root = root;
    }

    public bool IsShown => _root.ActiveSelf;

    /// <summary>Builds the hidden panel on its own canvas above every scene's UI.</summary>
    public static DisconnectedPanel Build(Scene scene)
    {
        var root = UIFactory.Canvas(scene, "Disconnected From Server", sortOrder: 90);
        var panel = UIFactory.Panel(root, "Panel").RectTransform.Centered(0, 380, 900, 150);
        UIFactory.Text(panel, "Title", TITLE, UITheme.BODY_SIZE, FontStyle.Bold, TextAnchor.MiddleCenter, UITheme.Danger)
            .RectTransform.Centered(0, 30, 860, 50);
        UIFactory.Text(panel, "Text", TEXT, UITheme.SMALL_SIZE, FontStyle.Regular, TextAnchor.MiddleCenter, UITheme.MutedText)
            .RectTransform.Centered(0, -30, 860, 40);
        root.Object.SetActive(false);
        return new DisconnectedPanel(root.Object);
    }

    public void Show() => _root.SetActive(true);

    public void Hide() => _root.SetActive(false);

    public void Destroy() => _root.Engine.Destroy(_root);
}
