/*
 * Builds the replay list's controls and hands them to a UIReplaysView, which does the rest: it
 * fills the captions, shows or hides rows and buttons per page, and reacts to clicks.
 */
using Darvok.Client.Content.Scenes.MenuScreens;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Replays;

/// <summary>The replays list's layout: a panel of record rows with paging and close buttons.</summary>
public static class ReplaysScreen
{
    /// <summary>
    /// Also the page size, since the view pages by Rows.Length. The seventh row starts 600 below
    /// the panel's top; an eighth would start at 680 and run into the status line, whose top is at
    /// 860 - 124 - 40 = 696.
    /// </summary>
    public const int ROWS = 7;

    public static UIReplaysView Build(RectTransform root)
    {
        var view = UIFactory.View<UIReplaysView>(root, "Replays");
        view.CanHandleBackAction = true;
        var panel = ScreenParts.Dialog(view, UIReplaysView.TITLE, 1300, 860);
        var rows = new UIButton[ROWS];
        for (var i = 0; i < ROWS; i++)
        {
            rows[i] = UIFactory.Button(panel, "Row " + (i + 1), "", UIButtonStyle.Secondary);
            rows[i].RectTransform.Place(new(0, 1), new(48, -120 - i * 80), new(1204, UITheme.BUTTON_HEIGHT), new(0, 1));
        }
        // Needs every slot filled, because the view uses each row without a null check.
        view.Rows = rows;
        view.StatusText = UIFactory.Text(panel, "Status", "", UITheme.SMALL_SIZE, FontStyle.Regular, TextAnchor.MiddleLeft, UITheme.MutedText);
        view.StatusText.RectTransform.Place(new(0, 0), new(48, 124), new(1000, 40), new(0, 0));
        view.CloseButton = ScreenParts.BottomButton(panel, 0, "Close", "CLOSE", UIButtonStyle.Primary);
        view.NextButton = ScreenParts.BottomButton(panel, 1, "Next", "NEXT PAGE", UIButtonStyle.Secondary);
        view.PreviousButton = ScreenParts.BottomButton(panel, 2, "Previous", "PREVIOUS", UIButtonStyle.Secondary);
        return view;
    }
}
