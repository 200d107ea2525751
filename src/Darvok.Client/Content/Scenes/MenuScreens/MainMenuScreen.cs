/*
 * Builds the main menu's controls in code under a given root and hands them back through the
 * returned view. Build creates the view first, since the rest is parented beneath it, then lays
 * out the title, the button column, the two cards, the links and the footer. Caption, Value and
 * ColumnButton hold the placement that repeats, and their callers pass just an offset or a slot
 * index. The class keeps no state: the controls that other code needs are stored in the view's
 * fields, and the Replays click is the one handler attached here.
 */
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.Content.Scenes.MenuScreens;

/// <summary>The main menu's layout: title and the column of ways on at the left, the wallet and pilot cards at the right.</summary>
internal static class MainMenuScreen
{
    public static UIMainMenuView Build(RectTransform root)
    {
        var view = UIFactory.View<UIMainMenuView>(root, "Main Menu");
        view.CanHandleBackAction = true;
        // The null-forgiving mark assumes that the view's object carries a RectTransform, because
        // everything below is parented to it.
        var rect = view.Object.GetComponent<RectTransform>()!;
        var title = UIFactory.Text(rect, "Title", "DARVOK", 120, FontStyle.Bold, TextAnchor.MiddleLeft, UITheme.Accent);
        title.RectTransform.Place(new(0, 1), new(160, -140), new(900, 150), new(0, 1));
        var tagline = UIFactory.Text(rect, "Tagline", "ROBOT ARENA", UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.MiddleLeft, UITheme.Secondary);
        tagline.RectTransform.Place(new(0, 1), new(166, -290), new(900, 56), new(0, 1));

        var column = UIFactory.Rect(rect, "Buttons");
        // The height is seven slots of one button plus its gap, matching indices 0 to 6 below. An
        // eighth button needs the 7 raised too, or it falls below the column's rectangle.
        column.Place(new(0, 0.5f), new(160, -100), new(440, 7 * (UITheme.BUTTON_HEIGHT + UITheme.UNIT * 2)), new(0, 0.5f));
        view.PlayButton = ColumnButton(column, 0, "Play", "PLAY", UIButtonStyle.Primary);
        view.MultiplayerButton = ColumnButton(column, 1, "Multiplayer", "MULTIPLAYER", UIButtonStyle.Secondary);
        view.GarageButton = ColumnButton(column, 2, "Garage", "GARAGE", UIButtonStyle.Secondary);
        view.CampaignButton = ColumnButton(column, 3, "Campaign", "CAMPAIGN  (SOON)", UIButtonStyle.Secondary);
        // Not playable yet: drawn disabled so nobody waits for it to do something.
        view.CampaignButton.Interactable = false;
        view.SettingsButton = ColumnButton(column, 4, "Settings", "SETTINGS", UIButtonStyle.Secondary);
        // This button is not kept in a view field, so its handler has to be attached here, and the
        // lambda captures the view that it opens the replays from.
        ColumnButton(column, 5, "Replays", "REPLAYS", UIButtonStyle.Secondary).OnClick.AddListener(() => view.OpenWithBackView<UI.Replays.UIReplaysView>());
        view.ExitButton = ColumnButton(column, 6, "Exit", "EXIT", UIButtonStyle.Secondary);

        var wallet = UIFactory.Panel(rect, "Wallet Card").RectTransform;
        // The right-hand blocks are stacked by hand: this card ends at 120 + 230 = 350, the player
        // card runs from 370 to 620 and the links start at 640. Changing one height means moving
        // the blocks below it.
        wallet.Place(new(1, 1), new(-120, -120), new(560, 230), new(1, 1));
        Caption(wallet, "WALLET", -24);
        view.WalletText = Value(wallet, "Wallet", -58, "None");
        Caption(wallet, "BALANCE", -112);
        // The width is cut to 240 so that the balance ends at 32 + 240 = 272, before the tickets
        // at 300. The default of 500 would run across them.
        view.BalanceText = Value(wallet, "Balance", -146, "-", 240);
        // Caption and Value fix their left edge at 32, so this second column at 300 is written out
        // in full.
        var tickets = UIFactory.Text(wallet, "Tickets Caption", "TICKETS", UITheme.SMALL_SIZE, FontStyle.Bold, TextAnchor.UpperLeft, UITheme.MutedText);
        tickets.RectTransform.Place(new(0, 1), new(300, -112), new(200, 30), new(0, 1));
        view.TicketText = UIFactory.Text(wallet, "Tickets", "-", UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.UpperLeft, UITheme.Accent);
        view.TicketText.RectTransform.Place(new(0, 1), new(300, -146), new(220, 56), new(0, 1));

        var card = UIFactory.Panel(rect, "Player Card").RectTransform;
        card.Place(new(1, 1), new(-120, -370), new(560, 250), new(1, 1));
        Caption(card, "PILOT", -24);
        // Built directly and not through Value because this label is in regular weight and 100
        // high, where Value gives bold and 56.
        view.PlayerText = UIFactory.Text(card, "Player", "Guest", UITheme.HEADER_SIZE, FontStyle.Regular, TextAnchor.UpperLeft);
        view.PlayerText.RectTransform.Place(new(0, 1), new(32, -60), new(500, 100), new(0, 1));
        view.ChangeNicknameButton = UIFactory.Button(card, "Change Nickname", "CHANGE NICKNAME");
        view.ChangeNicknameButton.RectTransform.Place(new(0, 0), new(32, 28), new(330, 56), new(0, 0));
        view.HelpButton = UIFactory.Button(card, "Help", "HELP", UIButtonStyle.Primary);
        view.HelpButton.RectTransform.Place(new(1, 0), new(-32, 28), new(150, 56), new(1, 0));

        var links = UIFactory.Rect(rect, "Links");
        links.Place(new(1, 1), new(-120, -640), new(560, 56), new(1, 1));
        view.MarketButton = UIFactory.Button(links, "Market", "DEPOSIT / WITHDRAW");
        view.MarketButton.RectTransform.Place(new(0, 0.5f), new(0, 0), new(340, 56), new(0, 0.5f));
        view.EarnButton = UIFactory.Button(links, "Earn", "EARN");
        view.EarnButton.RectTransform.Place(new(1, 0.5f), new(0, 0), new(200, 56), new(1, 0.5f));

        var footer = UIFactory.Text(rect, "Footer", "Season 0  ·  Free-for-all  ·  Tab / arrows to move, Enter to choose, Esc to go back",
            UITheme.SMALL_SIZE, FontStyle.Regular, TextAnchor.MiddleRight, UITheme.MutedText);
        footer.RectTransform.Place(new(1, 0), new(-120, 50), new(1400, 40), new(1, 0));
        return view;
    }

    /// <summary>
    /// The text also names the object, so "WALLET" becomes "WALLET Caption". The y offset is
    /// negative because it is measured down from the card's top edge.
    /// </summary>
    private static void Caption(RectTransform card, string text, float y) =>
        UIFactory.Text(card, text + " Caption", text, UITheme.SMALL_SIZE, FontStyle.Bold, TextAnchor.UpperLeft, UITheme.MutedText)
            .RectTransform.Place(new(0, 1), new(32, y), new(400, 30), new(0, 1));

    private static Label Value(RectTransform card, string name, float y, string text, float width = 500)
    {
        var label = UIFactory.Text(card, name, text, UITheme.HEADER_SIZE, FontStyle.Bold, TextAnchor.UpperLeft);
        label.RectTransform.Place(new(0, 1), new(32, y), new(width, 56), new(0, 1));
        return label;
    }

    /// <summary>
    /// The index picks the slot, counted down from the column's top: index 0 sits at offset 0 and
    /// index 2 lies two button-plus-gap steps lower. Two buttons given the same index would cover
    /// each other.
    /// </summary>
    private static UIButton ColumnButton(RectTransform column, int index, string name, string caption, UIButtonStyle style)
    {
        var button = UIFactory.Button(column, name, caption, style);
        button.RectTransform.Place(new(0, 1), new(0, -index * (UITheme.BUTTON_HEIGHT + UITheme.UNIT * 2)), new(440, UITheme.BUTTON_HEIGHT), new(0, 1));
        return button;
    }
}
