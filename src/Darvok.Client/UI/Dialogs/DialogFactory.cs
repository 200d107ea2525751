/*
 * Builds each dialog in two steps: a shared frame method creates the view, its backdrop, panel and
 * texts, then the public method adds the buttons to that panel and hands them to the view. The
 * views attach their click listeners and most read their default texts when they are initialised,
 * so a dialog must be fully built before its UI root initialises the views below it.
 */
using Darvok.Runtime.Rendering;
using Darvok.Client.Presentation.Effects;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Dialogs;

/// <summary>Builds the themed dialogs: a centred panel over the blurred screen, title, description and buttons.</summary>
public static class DialogFactory
{
    private const float WIDTH = 880;
    private const float HEIGHT = 420;

    public static UIYesNoDialogView YesNo(RectTransform root)
    {
        var view = Frame<UIYesNoDialogView>(root, "Yes No Dialog", "Confirm", "Are you sure?", out var panel);
        view.YesButton = UIFactory.Button(panel, "Yes", UIYesNoDialogView.DEFAULT_YES_TEXT, UIButtonStyle.Primary);
        // Yes starts 2 units right of the panel's centre line and No ends 2 units left of it, so
        // the 320-wide buttons stand 4 units apart.
        view.YesButton.RectTransform.Place(new(0.5f, 0), new(UITheme.UNIT * 2, UITheme.UNIT * 5), new(320, UITheme.BUTTON_HEIGHT), new(0, 0));
        // Relies on the button factory naming the label's object "Text"; under another name the
        // lookup gives null and the build throws here.
        view.YesButtonText = view.YesButton.Object.Transform.Find("Text")!.Object.GetComponent<Label>();
        view.NoButton = UIFactory.Button(panel, "No", UIYesNoDialogView.DEFAULT_NO_TEXT);
        view.NoButton.RectTransform.Place(new(0.5f, 0), new(-UITheme.UNIT * 2, UITheme.UNIT * 5), new(320, UITheme.BUTTON_HEIGHT), new(1, 0));
        view.NoButtonText = view.NoButton.Object.Transform.Find("Text")!.Object.GetComponent<Label>();
        return view;
    }

    /// <summary>
    /// The confirm text given here also becomes the default that the view puts back on closing,
    /// since the view reads it from the label when initialised.
    /// </summary>
    public static T OneButton<T>(RectTransform root, string name, string title, string description, string confirm) where T : UIButtonDialogView, new()
    {
        var view = Frame<T>(root, name, title, description, out var panel);
        view.ConfirmButton = UIFactory.Button(panel, "Confirm", confirm, UIButtonStyle.Primary);
        view.ConfirmButton.RectTransform.Place(new(0.5f, 0), new(0, UITheme.UNIT * 5), new(320, UITheme.BUTTON_HEIGHT), new(0.5f, 0));
        view.ConfirmButtonText = view.ConfirmButton.Object.Transform.Find("Text")!.Object.GetComponent<Label>();
        return view;
    }

    private static T Frame<T>(RectTransform root, string name, string title, string description, out RectTransform panel) where T : UIDialogView, new()
    {
        var view = UIFactory.View<T>(root, name, fadeIn: false);
        view.CanHandleBackAction = true;
        var rect = view.Object.GetComponent<RectTransform>()!;

        // Children draw in creation order, so blur, veil and panel must be created in this
        // sequence or the panel would be covered.
        var blur = rect.CreateChild("Blur");
        blur.Stretch();
        var blurImage = blur.Object.AddComponent<RawImage>();
        blurImage.Color = Color.Clear;
        blur.Object.AddComponent<BlurImage>();
        // A dark veil over the blurred picture keeps the dialog the brightest thing on screen.
        var veil = rect.CreateChild("Veil");
        veil.Stretch();
        // At 0.55 opacity, 45 percent of the blurred picture still shows through.
        veil.Object.AddComponent<Image>().Color = new Color(UITheme.Background.R, UITheme.Background.G, UITheme.Background.B, 0.55f);

        var frame = UIFactory.Panel(rect, "Panel");
        panel = frame.RectTransform.Centered(0, 0, WIDTH, HEIGHT);
        view.Title = UIFactory.Text(panel, "Title", title, UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.MiddleCenter);
        view.Title.RectTransform.Place(new(0.5f, 1), new(0, -UITheme.UNIT * 5), new(WIDTH - 80, 56), new(0.5f, 1));
        view.Description = UIFactory.Text(panel, "Description", description, UITheme.BODY_SIZE, FontStyle.Regular, TextAnchor.MiddleCenter, UITheme.MutedText);
        // The box is 760 wide, leaving 60 on each side, and spans from 90 above the panel's centre
        // to 50 below it.
        view.Description.RectTransform.Place(new(0.5f, 0.5f), new(0, 20), new(WIDTH - 120, 140), new(0.5f, 0.5f));
        return view;
    }
}
