/*
 * Builds one canvas with the UI of a running match and tells it which views to open in which
 * gameplay state. Build makes the canvas and its GameplayUI, then calls the private builders; a
 * builder creates a view, lays out its widgets and hands the view those it works with. The
 * finished views are grouped into DefaultViews by EGameplayState, so that table has to be filled
 * after the builders have run. Placement is by hand: the same corner or edge serves as anchor and
 * pivot, and y grows upwards, so offsets from a top edge are negative.
 */
using System.Numerics;
using Darvok.Client.Content.Sounds;
using Darvok.Client.Presentation.Audio;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Hud;
using Darvok.Client.UI.ResultsSettings;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Text;
using Darvok.Simulation.Model;

namespace Darvok.Client.Content.Scenes;

/// <summary>
/// The in-match UI scene merged into every match scene: the HUD (standing, timer, kill feed, emotes), the
/// in-match menu, the countdowns, the announcements, the waiting screen and the results; which are open follows
/// the match state.
/// </summary>
public static class GameplayUIScene
{
    /// <summary>
    /// Rows built in the results table, however many are filled. The last, i = 11, starts at -176 -
    /// 11 * 52 = -748 and ends at -796 in a panel 960 high, so a larger count has to leave room for
    /// the buttons at its foot.
    /// </summary>
    public const int RESULT_ROWS = 12;
    public const int KILL_FEED_LINES = 5;

    /// <summary>
    /// Adds the views in the order they stack, since a later child of the canvas lies over an
    /// earlier one: the menu covers the HUD, the results cover the menu and the yes/no dialog comes
    /// last.
    /// </summary>
    public static void Build(Scene scene, GameSounds sounds)
    {
        var root = UIFactory.Canvas(scene, "Gameplay UI");
        var ui = root.Object.AddComponent<GameplayUI>();
        SceneAudio.AddUISounds(ui, sounds);
        var setups = new MatchAudioSetups(sounds);
        HudText.Warm();

        var gameplay = BuildGameplay(root);
        var waiting = BuildWaiting(root);
        var countdown = BuildCountdown(root, setups);
        var announcement = BuildAnnouncement(root, setups);
        // The respawn view is in none of the state lists below, so nothing is kept from this call.
        BuildRespawn(root, setups);
        var menu = BuildMenu(root);
        var results = BuildResults(root);
        DialogFactory.YesNo(root);
        // One entry per state, holding references to views built above. The gameplay view is in
        // all four lists; the menu is left out of Finished, where the results view has its own
        // leave button; the countdown belongs to Start alone.
        ui.DefaultViews =
        [
            new DefaultViewsSetup(EGameplayState.Waiting, [gameplay, menu, waiting]),
            new DefaultViewsSetup(EGameplayState.Start, [gameplay, menu, countdown, announcement]),
            new DefaultViewsSetup(EGameplayState.InProgress, [gameplay, menu, announcement]),
            // The HUD stays over the results while it fades out, then closes itself.
            new DefaultViewsSetup(EGameplayState.Finished, [gameplay, results]),
        ];
    }

    /// <summary>
    /// A view's layout root. The null-forgiving operator checks nothing at run time: the method
    /// relies on UIFactory.View having put a RectTransform on the object, and a view without one
    /// would fail only when the rect is first used.
    /// </summary>
    private static RectTransform ViewRect(UIView view) => view.Object.GetComponent<RectTransform>()!;

    private static UIGameplayView BuildGameplay(RectTransform root)
    {
        var view = UIFactory.View<UIGameplayView>(root, "Gameplay", fadeIn: false);
        var rect = ViewRect(view);

        // The panel covers 120 to 252 below the top edge. That fits between the menu button of
        // BuildMenu, which ends at 24 + 72 = 96, and the hint line, which starts at 268, so moving
        // one means checking the other two.
        var standing = UIFactory.Panel(rect, "Standing").RectTransform;
        standing.Place(new(0, 1), new(32, -120), new(360, 132), new(0, 1));
        UIFactory.Text(standing, "Caption", "POSITION", UITheme.SMALL_SIZE, FontStyle.Bold, TextAnchor.UpperLeft, UITheme.MutedText)
            .RectTransform.Place(new(0, 1), new(24, -16), new(200, 28), new(0, 1));
        // Position, slash and player count read as one figure such as 3 / 8, but are three labels
        // because their sizes, weights and colours differ. The position rect runs from 24 to 134
        // and the slash starts at 116, so a position text wider than 92 would reach the slash.
        view.PositionText = UIFactory.Text(standing, "Position", "-", UITheme.TITLE_SIZE, FontStyle.Bold, TextAnchor.MiddleLeft, UITheme.Accent);
        view.PositionText.RectTransform.Place(new(0, 0), new(24, 16), new(110, 80), new(0, 0));
        UIFactory.Text(standing, "Of", "/", UITheme.BODY_SIZE, FontStyle.Regular, TextAnchor.MiddleLeft, UITheme.MutedText)
            .RectTransform.Place(new(0, 0), new(116, 24), new(24, 40), new(0, 0));
        view.PlayersText = UIFactory.Text(standing, "Players", "-", UITheme.BODY_SIZE, FontStyle.Bold, TextAnchor.MiddleLeft, UITheme.MutedText);
        view.PlayersText.RectTransform.Place(new(0, 0), new(136, 24), new(60, 40), new(0, 0));
        UIFactory.Text(standing, "Kill Caption", "KILLS", UITheme.SMALL_SIZE, FontStyle.Bold, TextAnchor.MiddleLeft, UITheme.MutedText)
            .RectTransform.Place(new(0, 0), new(204, 68), new(80, 30), new(0, 0));
        view.KillText = UIFactory.Text(standing, "Kills", "0", UITheme.BODY_SIZE, FontStyle.Bold, TextAnchor.MiddleRight);
        view.KillText.RectTransform.Place(new(0, 0), new(280, 68), new(56, 30), new(0, 0));
        UIFactory.Text(standing, "Dead Caption", "DEATHS", UITheme.SMALL_SIZE, FontStyle.Bold, TextAnchor.MiddleLeft, UITheme.MutedText)
            .RectTransform.Place(new(0, 0), new(204, 24), new(90, 30), new(0, 0));
        view.DeadText = UIFactory.Text(standing, "Deaths", "0", UITheme.BODY_SIZE, FontStyle.Bold, TextAnchor.MiddleRight);
        view.DeadText.RectTransform.Place(new(0, 0), new(280, 24), new(56, 30), new(0, 0));

        view.HintText = UIFactory.Text(rect, "Controls Hint", ControlHints.KEYBOARD_MOUSE, UITheme.SMALL_SIZE, FontStyle.Bold, TextAnchor.UpperLeft, UITheme.MutedText);
        view.HintText.RectTransform.Place(new(0, 1), new(32, -268), new(1000, 32), new(0, 1));

        var timerPanel = UIFactory.Panel(rect, "Timer").RectTransform;
        timerPanel.Place(new(0.5f, 1), new(0, -24), new(240, 72), new(0.5f, 1));
        var timerText = UIFactory.Text(timerPanel, "Text", "", UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.MiddleCenter);
        timerText.RectTransform.Stretch();
        view.Timer = timerPanel.Object.AddComponent(new GameTimerHud { TimerText = timerText });

        var feed = UIFactory.Rect(rect, "Kill Feed");
        feed.Place(new(1, 1), new(-32, -24), new(640, KILL_FEED_LINES * 40), new(1, 1));
        var lines = new Label[KILL_FEED_LINES];
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = UIFactory.Text(feed, "Line " + (i + 1), "", UITheme.SMALL_SIZE, FontStyle.Bold, TextAnchor.MiddleRight);
            // Lets an entry carry markup, so parts of one line can be styled differently.
            lines[i].RichText = true;
            lines[i].RectTransform.Place(new(1, 1), new(0, -i * 40), new(640, 36), new(1, 1));
        }
        view.KillFeed = feed.Object.AddComponent(new KillzoneHud { Entries = lines });

        var emojis = UIFactory.Rect(rect, "Emoji Panel");
        // Three buttons of 200 with two gaps of 16 give 632; EmojiButton steps by 216, so the last
        // one runs from 432 to 632 and ends flush with the panel. A fourth button means changing
        // this width as well.
        emojis.Place(new(0.5f, 0), new(0, 32), new(3 * 200 + 2 * 16, UITheme.BUTTON_HEIGHT), new(0.5f, 0));
        view.HappyButton = EmojiButton(emojis, 0, "Happy", "HAPPY");
        view.CryButton = EmojiButton(emojis, 1, "Cry", "CRY");
        view.TrollButton = EmojiButton(emojis, 2, "Troll", "TROLL");
        view.EmojiPanel = emojis.Object;
        return view;
    }

    private static UI.Controls.UIButton EmojiButton(RectTransform panel, int index, string name, string caption)
    {
        var button = UIFactory.Button(panel, name, caption, UIButtonStyle.Secondary);
        button.RectTransform.Place(new(0, 0.5f), new(index * 216, 0), new(200, UITheme.BUTTON_HEIGHT), new(0, 0.5f));
        return button;
    }

    private static UIWaitingForPlayers BuildWaiting(RectTransform root)
    {
        var view = UIFactory.View<UIWaitingForPlayers>(root, "Waiting");
        UIFactory.Text(ViewRect(view), "Text", "WAITING FOR PLAYERS", UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.MiddleCenter, UITheme.MutedText)
            .RectTransform.Centered(0, 120, 1200, 60);
        return view;
    }

    private static UICountdownView BuildCountdown(RectTransform root, MatchAudioSetups setups)
    {
        var view = UIFactory.View<UICountdownView>(root, "Countdown", fadeIn: false);
        view.Text = UIFactory.Text(ViewRect(view), "Text", "", 220, FontStyle.Bold, TextAnchor.MiddleCenter, UITheme.Accent);
        view.Text.RectTransform.Centered(0, 270, 600, 260);
        // The respawn view uses the same setup, so a change to it is heard in both countdowns.
        view.AudioEffect = setups.CountdownBeep;
        return view;
    }

    private static void BuildRespawn(RectTransform root, MatchAudioSetups setups)
    {
        var view = UIFactory.View<UIRespawnView>(root, "Respawn");
        var rect = ViewRect(view);
        UIFactory.Text(rect, "Caption", "RESPAWNING IN", UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.MiddleCenter, UITheme.Danger)
            .RectTransform.Centered(0, 200, 900, 60);
        view.Text = UIFactory.Text(rect, "Text", "", 160, FontStyle.Bold, TextAnchor.MiddleCenter);
        view.Text.RectTransform.Centered(0, 60, 400, 200);
        view.AudioEffect = setups.CountdownBeep;
    }

    private static UIAnnouncementView BuildAnnouncement(RectTransform root, MatchAudioSetups setups)
    {
        var view = UIFactory.View<UIAnnouncementView>(root, "Announcement", fadeIn: false);
        var rect = ViewRect(view);
        view.Announcements =
        [
            Announcement(rect, UIAnnouncementView.EType.RaceStarted, "FIGHT!", UITheme.Accent, setups.CountdownGo),
            Announcement(rect, UIAnnouncementView.EType.RaceFinished, "TIME UP", UITheme.Secondary, setups.Announcement),
        ];
        return view;
    }

    /// <summary>
    /// Builds one announcement and packs its parts into the object the view works with. The
    /// CanvasGroup sits on the group and not on the text, so its alpha acts on everything below the
    /// group. Both announcements get the same rect, so two shown at once would overlap.
    /// </summary>
    private static UIAnnouncementView.Announcement Announcement(RectTransform parent, UIAnnouncementView.EType type, string message, Runtime.Mathematics.Color color, AudioSetup sound)
    {
        var group = UIFactory.Rect(parent, type.ToString());
        group.Centered(0, 140, 1400, 200);
        var fade = group.Object.AddComponent<CanvasGroup>();
        var text = UIFactory.Text(group, "Text", "", 150, FontStyle.Bold, TextAnchor.MiddleCenter, color);
        text.RectTransform.Stretch();
        return new UIAnnouncementView.Announcement { Type = type, Message = message, Text = text, FadeGroup = fade, AudioEffect = sound };
    }

    private static UIGameplayMenuView BuildMenu(RectTransform root)
    {
        var view = UIFactory.View<UIGameplayMenuView>(root, "Gameplay Menu", fadeIn: false);
        var rect = ViewRect(view);
        // Built before the button and the panel, so it lies behind them: a click on either reaches
        // them first, and a click elsewhere lands on this full-screen button.
        var closeArea = UIFactory.Rect(rect, "Close Area");
        closeArea.Stretch();
        var veil = closeArea.Object.AddComponent<Image>();
        veil.Color = new(UITheme.Background.R, UITheme.Background.G, UITheme.Background.B, 0.55f);
        view.CloseAreaButton = closeArea.Object.AddComponent<UI.Controls.UIButton>();
        view.CloseAreaButton.TargetGraphic = veil;

        view.MenuButton = UIFactory.Button(rect, "Menu Button", "MENU");
        view.MenuButton.RectTransform.Place(new(0, 1), new(32, -24), new(160, 72), new(0, 1));

        var panel = UIFactory.Panel(rect, "Menu").RectTransform;
        // Place pins the panel to the bottom left corner with no height. Moving only AnchorMax to
        // the top then stretches it along the left edge, and a SizeDelta of 0 in y means exactly
        // as high as the parent. Both lines must follow Place, which anchors the panel to a single
        // point.
        panel.Place(new(0, 0), Vector2.Zero, new(UIGameplayMenuView.PANEL_WIDTH, 0), new(0, 0));
        panel.AnchorMax = new(0, 1);
        panel.SizeDelta = new(UIGameplayMenuView.PANEL_WIDTH, 0);
        UIFactory.Text(panel, "Title", "PAUSED", UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.MiddleLeft)
            .RectTransform.Place(new(0, 1), new(48, -120), new(400, 56), new(0, 1));
        UIFactory.Text(panel, "Hint", "The match goes on while you are here.", UITheme.SMALL_SIZE, FontStyle.Regular, TextAnchor.UpperLeft, UITheme.MutedText)
            .RectTransform.Place(new(0, 1), new(48, -188), new(430, 60), new(0, 1));
        view.ContinueButton = UIFactory.Button(panel, "Continue", "CONTINUE", UIButtonStyle.Primary);
        view.ContinueButton.RectTransform.Place(new(0, 1), new(48, -280), new(420, UITheme.BUTTON_HEIGHT), new(0, 1));
        view.LeaveRaceButton = UIFactory.Button(panel, "Leave", "LEAVE MATCH", UIButtonStyle.Danger);
        view.LeaveRaceButton.RectTransform.Place(new(0, 1), new(48, -368), new(420, UITheme.BUTTON_HEIGHT), new(0, 1));
        view.Menu = panel;
        view.CanHandleBackAction = true;
        return view;
    }

    /// <summary>
    /// Rows are made here in full and with empty labels. Each goes to the view together with its
    /// object, so a row can be switched off as a whole.
    /// </summary>
    private static UIRaceResultsView BuildResults(RectTransform root)
    {
        var view = UIFactory.View<UIRaceResultsView>(root, "Results");
        view.CanHandleBackAction = true;
        var rect = ViewRect(view);
        var veil = rect.CreateChild("Veil");
        veil.Stretch();
        veil.Object.AddComponent<Image>().Color = new(UITheme.Background.R, UITheme.Background.G, UITheme.Background.B, 0.8f);
        var panel = UIFactory.Panel(rect, "Panel").RectTransform.Centered(0, 0, 1100, 960);
        view.Headline = UIFactory.Text(panel, "Title", "MATCH OVER", UITheme.TITLE_SIZE, FontStyle.Bold, TextAnchor.MiddleLeft, UITheme.Accent);
        view.Headline.RectTransform.Place(new(0, 1), new(56, -32), new(800, 80), new(0, 1));
        var header = UIFactory.Rect(panel, "Header");
        header.Place(new(0, 1), new(56, -130), new(988, 40), new(0, 1));
        // Heading and rows go through the same Columns method, and both rects are 988 wide at x
        // 56, so each heading stands over its values.
        Columns(header, "#", "PILOT", "KILLS", "DEATHS", "TICKETS", UITheme.MutedText, UITheme.SMALL_SIZE);
        var rows = new UIRaceResultsView.Row[RESULT_ROWS];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = UIFactory.Rect(panel, "Row " + (i + 1));
            row.Place(new(0, 1), new(56, -176 - i * 52), new(988, 48), new(0, 1));
            if (i % 2 == 0)
            {
                UIFactory.Filled(row, UITheme.PanelRaised, raycastTarget: false);
            }
            var labels = Columns(row, "", "", "", "", "", UITheme.Text, UITheme.BODY_SIZE);
            // Takes the labels by index, so this line relies on the order in which Columns lists
            // them.
            rows[i] = new UIRaceResultsView.Row { Object = row.Object, Position = labels[0], Name = labels[1], Kills = labels[2], Deaths = labels[3], Tickets = labels[4] };
        }
        view.Rows = rows;
        view.PlayAgainButton = UIFactory.Button(panel, "Play Again", "PLAY AGAIN", UIButtonStyle.Primary);
        view.PlayAgainButton.RectTransform.Place(new(1, 0), new(-56, 40), new(320, UITheme.BUTTON_HEIGHT), new(1, 0));
        view.LeaveButton = UIFactory.Button(panel, "Leave", "LEAVE");
        view.LeaveButton.RectTransform.Place(new(1, 0), new(-400, 40), new(240, UITheme.BUTTON_HEIGHT), new(1, 0));
        return view;
    }

    /// <summary>
    /// Creates the five labels of one table line, left to right, and returns them in that order.
    /// The first two are left-aligned, the three counts right-aligned. The last column ends at 860
    /// + 112 = 972, which leaves the same 16 at the right of a 988 row as at the left. Empty
    /// strings give labels to be filled later.
    /// </summary>
    private static Label[] Columns(RectTransform row, string a, string b, string c, string d, string e, Runtime.Mathematics.Color color, float size)
    {
        (string Text, float X, float Width, TextAnchor Align)[] columns =
        [
            (a, 16, 60, TextAnchor.MiddleLeft), (b, 96, 460, TextAnchor.MiddleLeft), (c, 580, 120, TextAnchor.MiddleRight),
            (d, 720, 120, TextAnchor.MiddleRight), (e, 860, 112, TextAnchor.MiddleRight),
        ];
        var labels = new Label[columns.Length];
        for (var i = 0; i < columns.Length; i++)
        {
            var (text, x, width, align) = columns[i];
            labels[i] = UIFactory.Text(row, "Column " + (i + 1), text, size, FontStyle.Bold, align, color);
            labels[i].RectTransform.Place(new(0, 0.5f), new(x, 0), new(width, 44), new(0, 0.5f));
        }
        return labels;
    }
}
