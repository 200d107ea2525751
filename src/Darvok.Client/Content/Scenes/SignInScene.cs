using Darvok.Client.Content.Sounds;
using Darvok.Client.Core;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.SignIn;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.Content.Scenes;

/// <summary>The first scene: a placeholder sign-in whose "Connect" loads the menu.</summary>
public static class SignInScene
{
    public static void Build(Scene scene, GameSounds sounds)
    {
        var (root, ui, audio) = MenuSceneFrame.Build(scene, sounds);

        var view = UIFactory.View<UISignInView>(root, "Sign In");
        var rect = view.Object.GetComponent<Runtime.UI.RectTransform>()!;
        var title = UIFactory.Text(rect, "Title", "DARVOK", 120, FontStyle.Bold, TextAnchor.MiddleCenter, UITheme.Accent);
        title.RectTransform.Centered(0, 200, 1200, 150);
        var subtitle = UIFactory.Text(rect, "Subtitle", "Connect your wallet to enter the arena", UITheme.BODY_SIZE, FontStyle.Regular, TextAnchor.MiddleCenter, UITheme.MutedText);
        subtitle.RectTransform.Centered(0, 90, 1200, 48);
        var panel = UIFactory.Panel(rect, "Panel").RectTransform.Centered(0, -110, 640, 240);
        view.ConnectButton = UIFactory.Button(panel, "Connect", "Connect", UIButtonStyle.Primary);
        view.ConnectButton.RectTransform.Centered(0, 20, 420, UITheme.BUTTON_HEIGHT);
        var hint = UIFactory.Text(panel, "Hint", "Wallet sign-in comes next; Connect enters as a guest", UITheme.SMALL_SIZE, FontStyle.Regular, TextAnchor.MiddleCenter, UITheme.MutedText);
        hint.RectTransform.Centered(0, -70, 600, 40);
        ui.DefaultViews = [view];

        scene.CreateObject("Sign In").AddComponent(new Menu { SceneAudio = audio, InputService = MenuSceneFrame.Input(scene) });
    }
}
