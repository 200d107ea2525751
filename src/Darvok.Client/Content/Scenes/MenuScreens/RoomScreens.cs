/*
 * Builds the room browser, the matchmaking bar and the match lobby, and returns views whose fields
 * refer to the controls made. Multiplayer and Lobby both pass a panel to MatchDetail, which
 * attaches a UIMatch and fills it with labels through Captioned and Line, with RowY setting the
 * height of each row. Room rows and player slots are created up front and switched off, so showing
 * one later means activating an existing object. The methods share no mutable state of their own
 * and attach no click handlers.
 */
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Match;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.Content.Scenes.MenuScreens;

/// <summary>The room browser and the match lobby.</summary>
internal static class RoomScreens
{
    /// <summary>
    /// Bounded by the list panel's height of 740: with a step of 86, the eighth row starts at 24 +
    /// 7 * 86 = 626 and ends at 698. A ninth would end at 784, outside the panel.
    /// </summary>
    public const int ROOM_ROWS = 8;

    public static UIMultiplayerView Multiplayer(RectTransform root)
    {
        var view = UIFactory.View<UIMultiplayerView>(root, "Multiplayer");
        view.CanHandleBackAction = true;
        var rect = ScreenParts.Page(view, "GAMES");
        var list = UIFactory.Panel(rect, "Room List").RectTransform;
        list.Place(new(0, 1), new(120, -170), new(1040, 740), new(0, 1));
        var rows = new UIButton[ROOM_ROWS];
        for (var i = 0; i < ROOM_ROWS; i++)
        {
            // The caption is empty until a room is written into the row, but the button is still
            // expected to contain a Label, since the alignment line below dereferences it without
            // a null check.
            rows[i] = UIFactory.Button(list, "Room " + i, "");
            rows[i].RectTransform.Place(new(0, 1), new(24, -24 - i * 86), new(992, 72), new(0, 1));
            rows[i].RectTransform.Object.GetComponentInChildren<Label>()!.Alignment = TextAnchor.MiddleLeft;
            // Rows start hidden so that unused ones do not show as blank buttons. Whatever fills a
            // row must also activate it.
            rows[i].Object.SetActive(false);
        }
        view.RoomRows = rows;
        view.RefreshingGroup = UIFactory.Text(list, "Refreshing", "Looking for games...", UITheme.BODY_SIZE, FontStyle.Regular, TextAnchor.MiddleCenter, UITheme.Secondary);
        // This message and the next are centred 80 apart and are 60 high, so they do not overlap
        // even if both are visible.
        view.RefreshingGroup.RectTransform.Centered(0, 60, 900, 60);
        view.NoMatchesGroup = UIFactory.Text(list, "No Matches", "No games yet: create one or quick play.", UITheme.BODY_SIZE, FontStyle.Regular, TextAnchor.MiddleCenter, UITheme.MutedText);
        view.NoMatchesGroup.RectTransform.Centered(0, -20, 900, 60);

        var detail = UIFactory.Panel(rect, "Match Detail").RectTransform;
        detail.Place(new(1, 1), new(-120, -170), new(560, 420), new(1, 1));
        view.MatchDetail = MatchDetail(detail);
        view.JoinButton = UIFactory.Button(detail, "Join", "JOIN", UIButtonStyle.Primary);
        view.JoinButton.RectTransform.Place(new(1, 0), new(-28, 28), new(240, UITheme.BUTTON_HEIGHT), new(1, 0));

        view.QuickPlayButton = UIFactory.Button(rect, "Quick Play", "QUICK PLAY", UIButtonStyle.Primary);
        // The three buttons continue below the detail panel, which ends at 170 + 420 = 590, and
        // step down by 84 from 620.
        view.QuickPlayButton.RectTransform.Place(new(1, 1), new(-120, -620), new(560, UITheme.BUTTON_HEIGHT), new(1, 1));
        view.CreateGameButton = UIFactory.Button(rect, "Create Game", "CREATE GAME");
        view.CreateGameButton.RectTransform.Place(new(1, 1), new(-120, -704), new(560, UITheme.BUTTON_HEIGHT), new(1, 1));
        view.SettingsButton = UIFactory.Button(rect, "Settings", "SETTINGS");
        view.SettingsButton.RectTransform.Place(new(1, 1), new(-120, -788), new(560, UITheme.BUTTON_HEIGHT), new(1, 1));
        view.CloseButton = UIFactory.Button(rect, "Back", "BACK");
        view.CloseButton.RectTransform.Place(new(1, 0), new(-120, 60), new(240, UITheme.BUTTON_HEIGHT), new(1, 0));
        return view;
    }

    /// <summary>The matchmaking progress bar along the top of the screen, with its cancel button.</summary>
    public static UIMatchmakingNotificationView Notification(RectTransform root)
    {
        // Skips the fade-in and, unlike the other two views here, does not set
        // CanHandleBackAction. The bar is parented straight to the view without a ScreenParts
        // page.
        var view = UIFactory.View<UIMatchmakingNotificationView>(root, "Matchmaking Notification", fadeIn: false);
        var bar = UIFactory.Panel(view.Object.GetComponent<RectTransform>()!, "Bar").RectTransform;
        bar.Place(new(0.5f, 1), new(0, -24), new(1040, 96), new(0.5f, 1));
        view.Text = UIFactory.Text(bar, "Text", "", UITheme.BODY_SIZE, FontStyle.Bold, TextAnchor.MiddleLeft, UITheme.Secondary);
        view.Text.RectTransform.Place(new(0, 0.5f), new(40, 0), new(700, 60), new(0, 0.5f));
        view.CancelButton = UIFactory.Button(bar, "Cancel", "CANCEL");
        view.CancelButton.RectTransform.Place(new(1, 0.5f), new(-24, 0), new(240, UITheme.BUTTON_HEIGHT), new(1, 0.5f));
        return view;
    }

    /// <summary>
    /// The caller sets how many player slots exist, and PlayersInfo has exactly that length. Zero
    /// gives an empty array, while a negative count throws when the array is created.
    /// </summary>
    public static UIMatchLobbyView Lobby(RectTransform root, int slots)
    {
        var view = UIFactory.View<UIMatchLobbyView>(root, "Match Lobby");
        view.CanHandleBackAction = true;
        var rect = ScreenParts.Page(view, "LOBBY", backdrop: false);
        var detail = UIFactory.Panel(rect, "Match Detail").RectTransform;
        // The height of 340 just holds the seven detail rows: row 6 starts at 280 and ends at 316.
        // An eighth would end at 356, so adding a row means enlarging this panel.
        detail.Place(new(0, 1), new(120, -170), new(560, 340), new(0, 1));
        view.MatchDetails = MatchDetail(detail);
        view.PlayersText = UIFactory.Text(rect, "Players", "", UITheme.BODY_SIZE, FontStyle.Regular, TextAnchor.UpperLeft);
        view.PlayersText.RectTransform.Place(new(1, 1), new(-120, -170), new(400, 300), new(1, 1));
        view.WaitingGameCount = UIFactory.Text(rect, "Waiting", "", UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.UpperCenter, UITheme.Secondary);
        view.WaitingGameCount.RectTransform.Place(new(0.5f, 1), new(0, -120), new(900, 160), new(0.5f, 1));
        view.StartGameCount = UIFactory.Text(rect, "Start In", "", UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.UpperCenter, UITheme.Accent);
        // Takes the same rectangle as the waiting text above, so text in both at once would be
        // drawn on top of each other. Both start empty.
        view.StartGameCount.RectTransform.Place(new(0.5f, 1), new(0, -120), new(900, 160), new(0.5f, 1));
        var players = new UIPlayer[slots];
        for (var i = 0; i < slots; i++)
        {
            var slot = UIFactory.Rect(rect, "Player " + i);
            // Spreads the slots evenly around the bottom centre. Four slots land at -315, -105,
            // 105 and 315, and the 200 width leaves 10 between neighbours. Dividing by 2f keeps
            // the half step that an even count needs.
            slot.Place(new(0.5f, 0), new((i - (slots - 1) / 2f) * 210, 190), new(200, 40), new(0.5f, 0));
            var player = slot.Object.AddComponent<UIPlayer>();
            player.Nickname = UIFactory.Text(slot, "Nickname", "", UITheme.SMALL_SIZE, FontStyle.Bold, TextAnchor.MiddleCenter);
            player.Nickname.RectTransform.Stretch();
            players[i] = player;
            // Hidden until a player is assigned to it, so code that sets a nickname must activate
            // the slot's object too.
            slot.Object.SetActive(false);
        }
        view.PlayersInfo = players;
        view.StartRaceButton = UIFactory.Button(rect, "Start", "START NOW", UIButtonStyle.Primary);
        // Start, Wait and Change run leftwards with gaps of 24: 120 to 400, 424 to 624 and from
        // 648 on. Leave and Settings do the same rightwards from the left edge.
        view.StartRaceButton.RectTransform.Place(new(1, 0), new(-120, 60), new(280, UITheme.BUTTON_HEIGHT), new(1, 0));
        view.WaitButton = UIFactory.Button(rect, "Wait", "WAIT");
        view.WaitButton.RectTransform.Place(new(1, 0), new(-424, 60), new(200, UITheme.BUTTON_HEIGHT), new(1, 0));
        view.ChangeButton = UIFactory.Button(rect, "Change", "CHANGE");
        view.ChangeButton.RectTransform.Place(new(1, 0), new(-648, 60), new(200, UITheme.BUTTON_HEIGHT), new(1, 0));
        view.SettingsButton = UIFactory.Button(rect, "Settings", "SETTINGS");
        view.SettingsButton.RectTransform.Place(new(0, 0), new(344, 60), new(240, UITheme.BUTTON_HEIGHT), new(0, 0));
        view.CloseButton = UIFactory.Button(rect, "Leave", "LEAVE", UIButtonStyle.Danger);
        view.CloseButton.RectTransform.Place(new(0, 0), new(120, 60), new(200, UITheme.BUTTON_HEIGHT), new(0, 0));
        return view;
    }

    /// <summary>
    /// The UIMatch is added to the panel's own object, so calling this twice on one panel would add
    /// a second component and a second set of labels. The labels are created empty. Rows 0 and 6
    /// use the full width without a caption, and rows 1 to 5 pair a caption with a value.
    /// </summary>
    private static UIMatch MatchDetail(RectTransform panel)
    {
        var match = panel.Object.AddComponent<UIMatch>();
        match.Maps = MenuContent.Maps;
        match.AISetups = MenuContent.AISetups;
        match.NameText = Line(panel, "Name", 0, UITheme.HEADER_SIZE, FontStyle.Bold, UITheme.Accent);
        // Each value under its caption: a bare "3" or "Normal" says nothing about what it is.
        match.PlayerCount = Captioned(panel, "Players", 1);
        match.Race = Captioned(panel, "Map", 2);
        match.AI = Captioned(panel, "AI", 3);
        match.Laps = Captioned(panel, "Laps", 4);
        match.State = Captioned(panel, "State", 5);
        match.MatchFee = Line(panel, "Fee", 6);
        return match;
    }

    private static Label Captioned(RectTransform panel, string caption, int row)
    {
        UIFactory.Text(panel, caption + " Caption", caption, UITheme.SMALL_SIZE, FontStyle.Regular, TextAnchor.MiddleLeft, UITheme.MutedText)
            .RectTransform.Place(new(0, 1), new(28, RowY(row)), new(150, 36), new(0, 1));
        var label = Line(panel, caption, row);
        // Line has already placed the label at 28 with a width of 500, across the caption. Placing
        // it again moves it to 180, just past the caption's end at 28 + 150 = 178, and narrows it
        // to 350.
        label.RectTransform.Place(new(0, 1), new(180, RowY(row)), new(350, 36), new(0, 1));
        return label;
    }

    /// <summary>
    /// Row 0 is 52 high to take the larger name text, and the others are 36. Leaving out the colour
    /// passes null, which falls back to UITheme.Text.
    /// </summary>
    private static Label Line(RectTransform panel, string name, int row, float size = UITheme.BODY_SIZE, FontStyle style = FontStyle.Regular, Runtime.Mathematics.Color? colour = null)
    {
        var label = UIFactory.Text(panel, name, "", size, style, TextAnchor.MiddleLeft, colour ?? UITheme.Text);
        label.RectTransform.Place(new(0, 1), new(28, RowY(row)), new(500, row == 0 ? 52 : 36), new(0, 1));
        return label;
    }

    /// <summary>
    /// Gives the offset down from the panel's top: row 0 is at -24, row 1 at -80, row 2 at -120 and
    /// row 6 at -280. The extra 16 makes room for the taller first row, which ends at -76; without
    /// it row 1 would start at -64 and overlap the name.
    /// </summary>
    private static float RowY(int row) => -24 - row * 40 - (row > 0 ? 16 : 0);
}
