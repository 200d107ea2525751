using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.Content.Scenes.MenuScreens;

/// <summary>The pieces the menu's screens share: a dimmed veil, a titled panel with its close button, captions in rows.</summary>
internal static class ScreenParts
{
    /// <summary>A veil over what is behind and a centred panel with a title; returns the panel.</summary>
    public static RectTransform Dialog(UIView view, string title, float width, float height) => Dialog(view, title, width, height, out _);

    public static RectTransform Dialog(UIView view, string title, float width, float height, out Label titleLabel)
    {
        var rect = view.Object.GetComponent<RectTransform>()!;
        var veil = rect.CreateChild("Veil");
        veil.Stretch();
        veil.Object.AddComponent<Image>().Color = new(UITheme.Background.R, UITheme.Background.G, UITheme.Background.B, 0.75f);
        var panel = UIFactory.Panel(rect, "Panel").RectTransform.Centered(0, 0, width, height);
        titleLabel = Title(panel, title);
        return panel;
    }

    /// <summary>A full-screen page with its title at the top left; returns the view's rect.</summary>
    public static RectTransform Page(UIView view, string title, bool backdrop = true)
    {
        var rect = view.Object.GetComponent<RectTransform>()!;
        if (backdrop)
        {
            UIFactory.Backdrop(rect);
        }
        UIFactory.Text(rect, "Title", title, UITheme.TITLE_SIZE, FontStyle.Bold, TextAnchor.MiddleLeft, UITheme.Accent)
            .RectTransform.Place(new(0, 1), new(120, -70), new(1200, 80), new(0, 1));
        return rect;
    }

    public static Label Title(RectTransform panel, string title)
    {
        var label = UIFactory.Text(panel, "Title", title, UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.MiddleLeft);
        label.RectTransform.Place(new(0, 1), new(48, -40), new(900, 56), new(0, 1));
        return label;
    }

    /// <summary>A caption at the left of row <paramref name="row"/> of a panel (rows 80 apart from 140 down).</summary>
    public static void Caption(RectTransform panel, int row, string caption) =>
        UIFactory.Text(panel, caption, caption, UITheme.BODY_SIZE, FontStyle.Regular, TextAnchor.MiddleLeft, UITheme.MutedText)
            .RectTransform.Place(new(0, 1), new(48, RowY(row)), new(300, 48), new(0, 1));

    public static float RowY(int row) => -130 - row * 84;

    /// <summary>Places a control in row <paramref name="row"/>, right of the captions.</summary>
    public static void InRow(RectTransform control, int row, float width = 520) =>
        control.Place(new(0, 1), new(360, RowY(row)), new(width, 56), new(0, 1));

    /// <summary>A button anchored to the panel's bottom right, <paramref name="slot"/> places from the right.</summary>
    public static UIButton BottomButton(RectTransform panel, int slot, string name, string caption, UIButtonStyle style)
    {
        var button = UIFactory.Button(panel, name, caption, style);
        button.RectTransform.Place(new(1, 0), new(-48 - slot * 304, 40), new(280, UITheme.BUTTON_HEIGHT), new(1, 0));
        return button;
    }

    /// <summary>A line for reasons and progress, at the panel's bottom left.</summary>
    public static Label StatusLine(RectTransform panel, float width = 560)
    {
        var label = UIFactory.Text(panel, "Status", "", UITheme.SMALL_SIZE, FontStyle.Regular, TextAnchor.MiddleLeft, UITheme.Secondary);
        label.RectTransform.Place(new(0, 0), new(48, 44), new(width, 56), new(0, 0));
        return label;
    }
}
