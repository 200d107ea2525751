/*
 * Builds the map choice page and the two game forms, storing their controls in the fields of the
 * view that is returned. SelectGame makes one card for each entry of MenuContent.Maps and fills
 * arrays that run parallel to it. CreateGame and ChangeGame both go through Form, which builds the
 * shared fields, the map detail and the close button, then returns the dialog panel so that the
 * caller can add its own confirming button. No click handlers are attached here.
 */
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Match;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.Content.Scenes.MenuScreens;

/// <summary>The map choice page and the create and change forms.</summary>
internal static class MatchScreens
{
    /// <summary>
    /// Card count and order come straight from MenuContent.Maps, so adding a map there adds a card
    /// without a change here.
    /// </summary>
    public static UISelectGameView SelectGame(RectTransform root)
    {
        var view = UIFactory.View<UISelectGameView>(root, "Select Game");
        view.CanHandleBackAction = true;
        var rect = ScreenParts.Page(view, "SELECT A MAP");
        view.Maps = MenuContent.Maps;
        var count = MenuContent.Maps.Length;
        // Index i means the same map in Maps, MapButtons and MapTicket, so the three must keep the
        // same length and order.
        view.MapButtons = new UIButton[count];
        view.MapTicket = new Label[count];
        const float WIDTH = 480, GAP = 48;
        for (var i = 0; i < count; i++)
        {
            var map = MenuContent.Maps[i];
            // Centres the row around x = 0 with a step of 480 + 48 = 528. Two maps land at -264
            // and 264, leaving 48 between the cards. The 2f matters: integer division would make
            // (2 - 1) / 2 zero and shift the row to 0 and 528. The row does not wrap, so three
            // maps already take 1536.
            var x = (i - (count - 1) / 2f) * (WIDTH + GAP);
            // The button's own caption is left empty because the whole card is the button, and the
            // labels below are added as its children.
            var button = UIFactory.Button(rect, "Map " + map.ID, "");
            button.RectTransform.Centered(x, 30, WIDTH, 520);
            var card = button.RectTransform;
            UIFactory.Text(card, "Name", map.DisplayName.ToUpperInvariant(), UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.UpperLeft, UITheme.Accent)
                .RectTransform.Place(new(0, 1), new(32, -32), new(WIDTH - 64, 56), new(0, 1));
            UIFactory.Text(card, "Difficulty", map.Difficulty.ToString(), UITheme.SMALL_SIZE, FontStyle.Bold, TextAnchor.UpperLeft, UITheme.Secondary)
                .RectTransform.Place(new(0, 1), new(32, -96), new(WIDTH - 64, 32), new(0, 1));
            UIFactory.Text(card, "Description", map.Description, UITheme.BODY_SIZE, FontStyle.Regular, TextAnchor.UpperLeft, UITheme.MutedText)
                .RectTransform.Place(new(0, 1), new(32, -150), new(WIDTH - 64, 200), new(0, 1));
            // The fee label is kept in the view because its dash is a starting text to be
            // replaced. The card's other labels get their final text here and need no reference.
            view.MapTicket[i] = UIFactory.Text(card, "Fee", "Joining Fee: -", UITheme.SMALL_SIZE, FontStyle.Bold, TextAnchor.LowerLeft);
            view.MapTicket[i].RectTransform.Place(new(0, 0), new(32, 90), new(WIDTH - 64, 80), new(0, 0));
            UIFactory.Text(card, "Play", "QUICK PLAY  >", UITheme.BODY_SIZE, FontStyle.Bold, TextAnchor.LowerRight, UITheme.Accent)
                .RectTransform.Place(new(1, 0), new(-32, 32), new(300, 48), new(1, 0));
            view.MapButtons[i] = button;
        }
        view.Status = UIFactory.Text(rect, "Status", "", UITheme.BODY_SIZE, FontStyle.Regular, TextAnchor.MiddleLeft, UITheme.Secondary);
        view.Status.RectTransform.Place(new(0, 0), new(120, 60), new(1100, 64), new(0, 0));
        view.CreateGameButton = UIFactory.Button(rect, "Create Game", "CREATE GAME", UIButtonStyle.Primary);
        // The bottom buttons run leftwards from the right edge: this one covers 120 to 440, the
        // next starts at 464 and Back at 808, which leaves 24 between neighbours. A changed width
        // means moving the buttons to its left.
        view.CreateGameButton.RectTransform.Place(new(1, 0), new(-120, 60), new(320, UITheme.BUTTON_HEIGHT), new(1, 0));
        view.BrowseButton = UIFactory.Button(rect, "Browse Games", "BROWSE GAMES");
        view.BrowseButton.RectTransform.Place(new(1, 0), new(-464, 60), new(320, UITheme.BUTTON_HEIGHT), new(1, 0));
        view.CloseButton = UIFactory.Button(rect, "Back", "BACK");
        view.CloseButton.RectTransform.Place(new(1, 0), new(-808, 60), new(240, UITheme.BUTTON_HEIGHT), new(1, 0));
        return view;
    }

    public static UICreateGameView CreateGame(RectTransform root)
    {
        var view = UIFactory.View<UICreateGameView>(root, "Create Game");
        var panel = Form(view, "CREATE GAME");
        // Form has already put the close button in bottom slot 1, so the confirming button takes
        // slot 0.
        view.CreateButton = ScreenParts.BottomButton(panel, 0, "Create", "CREATE", UIButtonStyle.Primary);
        return view;
    }

    /// <summary>
    /// Differs from CreateGame in the view type, the titles and the field that receives the button
    /// in slot 0. A change to the shared fields belongs in Form.
    /// </summary>
    public static UIChangeGameView ChangeGame(RectTransform root)
    {
        var view = UIFactory.View<UIChangeGameView>(root, "Change Game");
        var panel = Form(view, "CHANGE GAME");
        view.ConfirmButton = ScreenParts.BottomButton(panel, 0, "Confirm", "CONFIRM", UIButtonStyle.Primary);
        return view;
    }

    /// <summary>
    /// Takes the base view so that both forms can use it, and returns the panel because slot 0 of
    /// the bottom row is still empty and must be filled by the caller.
    /// </summary>
    private static RectTransform Form(UICreateGameBaseView view, string title)
    {
        view.CanHandleBackAction = true;
        view.Maps = MenuContent.Maps;
        view.AISetups = MenuContent.AISetups;
        var panel = ScreenParts.Dialog(view, title, 1400, 760);
        // A caption and its control are tied together just by the row number passed to both calls,
        // so inserting a row means renumbering both in the rows after it.
        ScreenParts.Caption(panel, 0, "Name");
        view.NameInput = UIFactory.Input(panel, "Name", "Name of the game", 32);
        ScreenParts.InRow(view.NameInput.RectTransform, 0);
        ScreenParts.Caption(panel, 1, "Map");
        // The dropdowns are created without options here. The view has been given Maps and
        // AISetups above, but the lists still have to be filled before a choice can be made.
        view.Races = UIFactory.Dropdown(panel, "Map");
        ScreenParts.InRow(view.Races.RectTransform, 1);
        ScreenParts.Caption(panel, 2, "Laps");
        view.Laps = UIFactory.Dropdown(panel, "Laps");
        ScreenParts.InRow(view.Laps.RectTransform, 2);
        ScreenParts.Caption(panel, 3, "Players");
        view.MaxPlayers = UIFactory.Dropdown(panel, "Players");
        ScreenParts.InRow(view.MaxPlayers.RectTransform, 3);
        ScreenParts.Caption(panel, 4, "AI");
        view.AISelection = UIFactory.Dropdown(panel, "AI");
        ScreenParts.InRow(view.AISelection.RectTransform, 4);
        ScreenParts.Caption(panel, 5, "Visibility");
        view.GameVisibility = UIFactory.Dropdown(panel, "Visibility");
        ScreenParts.InRow(view.GameVisibility.RectTransform, 5);

        var detail = UIFactory.Panel(panel, "Map Detail").RectTransform;
        detail.Place(new(1, 1), new(-48, -130), new(440, 380), new(1, 1));
        // The component sits on the detail panel's own object and holds references to the three
        // labels, which start empty. The labels are 384 wide at an inset of 28, which leaves 28 on
        // the right of the 440 panel.
        var race = detail.Object.AddComponent<UIRace>();
        race.NameText = UIFactory.Text(detail, "Name", "", UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.UpperLeft, UITheme.Accent);
        race.NameText.RectTransform.Place(new(0, 1), new(28, -24), new(384, 56), new(0, 1));
        race.Difficulty = UIFactory.Text(detail, "Difficulty", "", UITheme.SMALL_SIZE, FontStyle.Bold, TextAnchor.UpperLeft, UITheme.Secondary);
        race.Difficulty.RectTransform.Place(new(0, 1), new(28, -88), new(384, 32), new(0, 1));
        race.Description = UIFactory.Text(detail, "Description", "", UITheme.BODY_SIZE, FontStyle.Regular, TextAnchor.UpperLeft, UITheme.MutedText);
        race.Description.RectTransform.Place(new(0, 1), new(28, -136), new(384, 220), new(0, 1));
        view.RaceDetail = race;

        view.Reason = ScreenParts.StatusLine(panel, 700);
        // The colour is set afterwards because the StatusLine call takes just the panel and an
        // offset here.
        view.Reason.Color = UITheme.Danger;
        view.CloseButton = ScreenParts.BottomButton(panel, 1, "Close", "CANCEL", UIButtonStyle.Secondary);
        return panel;
    }
}
