/*
 * Builds the sign-in scene's object tree in one pass; the result lives on in the scene and nothing
 * is returned. The back-end client comes first, then the shared menu frame, whose root carries the
 * view and whose UI and audio are wired up at the end. Labels, buttons and the QR image are placed
 * around their parent's centre and stored in the view's properties, which is how the view reaches
 * them. No click handler is attached here.
 */
using Darvok.Client.Backend;
using Darvok.Client.Content.Sounds;
using Darvok.Client.Core;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.SignIn;
using Darvok.Client.Wallet;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.Content.Scenes;

/// <summary>The first scene: the persistent back-end client and the connect screen (QR code, link, status, retry).</summary>
public static class SignInScene
{
    public const float QR_SIZE = 420;

    public static void Build(Scene scene, GameSounds sounds)
    {
        // Made first, so that it is the run's instance before the screen looks for it; a later copy removes itself.
        scene.CreateObject(nameof(BackendClient)).AddComponent<BackendClient>();

        var (root, ui, audio) = MenuSceneFrame.Build(scene, sounds);

        var view = UIFactory.View<UISignInView>(root, "Sign In");
        var rect = view.Object.GetComponent<RectTransform>()!;
        var title = UIFactory.Text(rect, "Title", "DARVOK", 120, FontStyle.Bold, TextAnchor.MiddleCenter, UITheme.Accent);
        title.RectTransform.Centered(0, 410, 1200, 150);
        view.StatusText = UIFactory.Text(rect, "Status", "", UITheme.BODY_SIZE, FontStyle.Regular, TextAnchor.MiddleCenter);
        view.StatusText.RectTransform.Centered(0, 300, 1700, 60);

        // The panel spans 220 down to -380 around the centre (-80 plus and minus 300), which keeps
        // it clear of the status line, whose lower edge is at 270.
        var panel = UIFactory.Panel(rect, "Panel").RectTransform.Centered(0, -80, 1300, 600);
        // The code covers x from -550 to -130 and the link text -70 to 590, leaving 60 units
        // between the columns; a larger QR_SIZE eats into that gap.
        var qr = UIFactory.Rect(panel, "QR Code").Centered(-340, 20, QR_SIZE, QR_SIZE);
        view.QRImage = qr.Object.AddComponent<RawImage>();
        view.QRImage.Color = UISignInView.EmptyQR;
        // Takes the same RawImage as the view, so both act on one graphic; replace it in both
        // places or in neither.
        qr.Object.AddComponent(new WalletQRImage { Image = view.QRImage });

        view.LinkText = UIFactory.Text(panel, "Link", "", UITheme.SMALL_SIZE, FontStyle.Regular, TextAnchor.UpperLeft, UITheme.MutedText);
        view.LinkText.RectTransform.Centered(260, 130, 660, 240);
        view.CopyLinkButton = UIFactory.Button(panel, "Copy Link", "Copy link", UIButtonStyle.Primary);
        view.CopyLinkButton.RectTransform.Centered(260, -60, 420, UITheme.BUTTON_HEIGHT);
        view.OpenWalletButton = UIFactory.Button(panel, "Open Wallet", "Open wallet app");
        view.OpenWalletButton.RectTransform.Centered(260, -150, 420, UITheme.BUTTON_HEIGHT);
        view.RetryButton = UIFactory.Button(panel, "Retry", "Retry", UIButtonStyle.Primary);
        view.RetryButton.RectTransform.Centered(0, -200, 420, UITheme.BUTTON_HEIGHT);
        view.AccountText = UIFactory.Text(panel, "Account", "", UITheme.SMALL_SIZE, FontStyle.Regular, TextAnchor.MiddleCenter, UITheme.MutedText);
        view.AccountText.RectTransform.Centered(0, -255, 1200, 80);
        ui.DefaultViews = [view];

        scene.CreateObject("Sign In").AddComponent(new Menu { SceneAudio = audio, InputService = MenuSceneFrame.Input(scene) });
    }
}
