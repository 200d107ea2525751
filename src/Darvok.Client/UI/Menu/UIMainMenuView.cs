/*
 * Runs the main menu screen: it fills the wallet, token, ticket and player labels and sends each
 * wired button to its screen, web page or match. OnOpen first shows what the sign-in data holds,
 * then ReloadProfile asks the back end, and OnProfile overwrites the tickets and balance when the
 * answer arrives. Player record changes reach UpdatePlayer through the player service's event,
 * held from OnInitialize to OnDeinitialize. The help button's pulse is a small state shared by
 * OnOpen, which arms it, OnTick, which draws it, and StopHelpButtonAnimation, which ends it.
 */
using System.Globalization;
using Darvok.Backend.Contracts.Records;
using Darvok.Client.Core;
using Darvok.Client.Storage;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Garage;
using Darvok.Client.UI.Match;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Routines;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Menu;

/// <summary>
/// The main menu: the wallet, its token balance and tickets (from the sign-in data, then the fresh profile),
/// the player, and the ways on: garage, help, multiplayer (map selection), settings, nickname, the web pages
/// and exit behind the shared confirmation. Campaign is shown but leads nowhere yet.
/// </summary>
public sealed class UIMainMenuView : UIView
{
    public const string EXIT_TITLE = "EXIT GAME";
    public const string EXIT_DESCRIPTION = "Are you sure you want to exit the game?";
    public const string EXIT_YES = "EXIT";
    public const string EXIT_NO = "CANCEL";
    /// <summary>
    /// OnProfile fills this in and writes the result to the garage view's label, not to one of the
    /// menu's own.
    /// </summary>
    public const string WIN_COUNT_FORMAT = "Win Count: {0}";

    private static readonly LogGroup _log = Log.For("UI");

    private bool _helpAttention;
    /// <summary>
    /// Time accumulated by OnTick while the pulse runs; OnOpen sets it back to 0 so the pulse
    /// starts from normal size.
    /// </summary>
    private float _attentionTime;

    public UIButton? PlayButton { get; set; }

    public UIButton? GarageButton { get; set; }

    public UIButton? HelpButton { get; set; }

    public UIButton? MultiplayerButton { get; set; }

    public UIButton? CampaignButton { get; set; }

    public UIButton? SettingsButton { get; set; }

    public UIButton? ChangeNicknameButton { get; set; }

    public UIButton? ExitButton { get; set; }

    public UIButton? MarketButton { get; set; }

    public UIButton? EarnButton { get; set; }

    public Label? PlayerText { get; set; }

    public Label? WalletText { get; set; }

    public Label? BalanceText { get; set; }

    public Label? TicketText { get; set; }

    /// <summary>The profile request the menu started when it opened, while it runs or after.</summary>
    public Routine? ProfileRequest { get; private set; }

    /// <summary>Whether the help button is asking for attention (help never opened).</summary>
    public bool IsHelpAnimating => _helpAttention;

    /// <summary>Play starts an offline match against bots.</summary>
    public void OnPlay()
    {
        // The match description goes into Global.GameInfo before the scene load is requested. The
        // seed is the system's millisecond tick count, so it varies between starts, and it can be
        // negative because that counter wraps after about 24.9 days of uptime.
        Global.GameInfo = Session.OfflineMatch.Create(new Session.OfflineMatchOptions { Seed = Environment.TickCount }, Session.LocalPlayerRecord.Create(Context?.Player));
        Global.Loader?.LoadGameplayScene(Content.SceneNames.MATCH);
    }

    public void OnGarageButton()
    {
        OpenWithBackView<UIGarageView>();
        Close();
    }

    public void OnHelpButton()
    {
        OpenWithBackView<UIHelpView>();
        // Ends the pulse now; the help view's OnOpen stores the flag that keeps it from being
        // armed at the next opening.
        StopHelpButtonAnimation();
    }

    public void OnSettings() => OpenWithBackView<UISettingsView>();

    /// <summary>
    /// Opens map selection in place of the main menu (it comes back with back): the lobby that a map's quick play
    /// opens has no backdrop of its own, and the main menu's buttons would show through it.
    /// </summary>
    public void OnMultiplayerButton()
    {
        OpenWithBackView<UISelectGameView>();
        Close();
    }

    /// <summary>The campaign is not playable yet; the button is there and does nothing.</summary>
    public void OnCampaignButton()
    {
    }

    /// <summary>
    /// With nameRequired false the nickname view keeps its close button and its normal back action,
    /// unlike the forced first naming.
    /// </summary>
    public void OnChangeNicknameButton() => OpenWithBackView<UIChangeNicknameView>()?.SetData("CHANGE NICKNAME", nameRequired: false);

    public void OnExit()
    {
        // Without a dialog nothing is asked and the game keeps running; quitting from here happens
        // only through OnExitAnswered.
        var dialog = Open<UIYesNoDialogView>();
        if (dialog is null)
        {
            return;
        }
        dialog.Title.SetTextSafe(EXIT_TITLE);
        dialog.Description.SetTextSafe(EXIT_DESCRIPTION);
        dialog.YesButtonText.SetTextSafe(EXIT_YES);
        dialog.NoButtonText.SetTextSafe(EXIT_NO);
        dialog.HasClosed += OnExitAnswered;
    }

    /// <summary>
    /// The factory is called on each click, so a replaced factory, or a changed environment
    /// variable under the default one, takes effect without reopening the menu.
    /// </summary>
    public void ShowMKP() => ExternalPages.Open(Engine.Device, ExternalPages.Factory().Market);

    public void ShowHelp() => ExternalPages.Open(Engine.Device, ExternalPages.Factory().Help);

    public void ShowPVE() => ExternalPages.Open(Engine.Device, ExternalPages.Factory().ClickToEarn);

    /// <summary>Asks the back end for the profile again (after the tickets changed).</summary>
    public void ReloadProfile() => ProfileRequest = SignedInPlayer.Backend?.GetProfile(OnProfile);

    public void UpdatePlayer()
    {
        if (Context?.Player is not { } player)
        {
            return;
        }
        var name = player.Nickname.Length > 0 ? player.Nickname : "Guest";
        // Math.Min keeps the range inside short ids: "a1b2c3d4e5f6" shows as "a1b2c3d4", while
        // "abc" stays "abc" instead of throwing.
        var id = player.UserID[..Math.Min(8, player.UserID.Length)];
        PlayerText.SetTextSafe($"<b>{name}</b>\n<size=22><color=#9AA3B8>{id}</color></size>");
    }

    public void StopHelpButtonAnimation()
    {
        _helpAttention = false;
        if (HelpButton?.RectTransform is { } rect)
        {
            // Once the flag is off OnTick no longer writes the scale, so without this the button
            // would stay at whatever size the pulse had reached.
            rect.LocalScale = System.Numerics.Vector2.One;
        }
    }

    protected override void OnTick()
    {
        if (!_helpAttention || HelpButton?.RectTransform is not { } rect)
        {
            return;
        }
        _attentionTime += Time.DeltaTime;
        // The sine runs at 5 radians per second, a cycle of about 1.26 s. Max cuts off its
        // negative half, so the button swells to 1.06 and back in about 0.63 s, then rests at 1
        // for as long.
        var pulse = 1f + 0.06f * MathF.Max(0, MathF.Sin(_attentionTime * 5f));
        rect.LocalScale = new System.Numerics.Vector2(pulse, pulse);
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        PlayButton?.OnClick.AddListener(OnPlay);
        GarageButton?.OnClick.AddListener(OnGarageButton);
        HelpButton?.OnClick.AddListener(OnHelpButton);
        MultiplayerButton?.OnClick.AddListener(OnMultiplayerButton);
        SettingsButton?.OnClick.AddListener(OnSettings);
        ChangeNicknameButton?.OnClick.AddListener(OnChangeNicknameButton);
        ExitButton?.OnClick.AddListener(OnExit);
        MarketButton?.OnClick.AddListener(ShowMKP);
        EarnButton?.OnClick.AddListener(ShowPVE);
        // Keeps the name label current when the record changes while the menu exists, for example
        // after the nickname view sets a new name.
        if (Global.PlayerService is { } players)
        {
            players.PlayerDataChanged += OnPlayerDataChanged;
        }
    }

    protected override void OnDeinitialize()
    {
        PlayButton?.OnClick.RemoveListener(OnPlay);
        GarageButton?.OnClick.RemoveListener(OnGarageButton);
        HelpButton?.OnClick.RemoveListener(OnHelpButton);
        MultiplayerButton?.OnClick.RemoveListener(OnMultiplayerButton);
        SettingsButton?.OnClick.RemoveListener(OnSettings);
        ChangeNicknameButton?.OnClick.RemoveListener(OnChangeNicknameButton);
        ExitButton?.OnClick.RemoveListener(OnExit);
        MarketButton?.OnClick.RemoveListener(ShowMKP);
        EarnButton?.OnClick.RemoveListener(ShowPVE);
        if (Global.PlayerService is { } players)
        {
            // The service would otherwise go on holding this view and calling it after its
            // teardown.
            players.PlayerDataChanged -= OnPlayerDataChanged;
        }
        base.OnDeinitialize();
    }

    protected override void OnOpen()
    {
        // Backend is non-null only with sign-in data and at least one account, so WalletAddress
        // has an account to read inside this branch.
        if (SignedInPlayer.Backend?.LoginData?.data is { } user)
        {
            WalletText.SetTextSafe(SignedInPlayer.Shorten(SignedInPlayer.WalletAddress));
            BalanceText.SetTextSafe(user.darvok_ballance.ToString(CultureInfo.InvariantCulture));
            TicketText.SetTextSafe(user.game_ticket.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            WalletText.SetTextSafe("None");
        }
        UpdatePlayer();
        if (Context?.Player is { } player && GameUI is MenuUI { Garage: { } garage })
        {
            // The garage shows the player's stored car, or the configured default when none is
            // stored, together with the stored character text.
            garage.ShowNFT(player.Car.Length > 0 ? player.Car : Context.Settings.Car.DefaultCar, player.NFT_ID, rotate: true);
        }
        _helpAttention = !PersistentStorage.GetBool(UIHelpView.KEY_HELP_OPENED, false);
        _attentionTime = 0;
        // Comes after the labels are filled, so the sign-in values are on show until the fresh
        // profile replaces them. Without a signed-in back end no request is made and
        // ProfileRequest becomes null.
        ReloadProfile();
    }

    protected override void OnClose() => StopHelpButtonAnimation();

    protected override bool OnBackAction()
    {
        // While the menu is not interactable, back is reported as not handled and no exit dialog
        // opens.
        if (!IsInteractable)
        {
            return false;
        }
        OnExit();
        return true;
    }

    private void OnProfile(PlayerProfile profile)
    {
        TicketText.SetTextSafe(profile.game_ticket.ToString(CultureInfo.InvariantCulture));
        BalanceText.SetTextSafe(profile.darvok_ballance.ToString(CultureInfo.InvariantCulture));
        var list = profile.lstNft;
        var index = SignedInPlayer.StoredSelection;
        // Uses the same fallback as SignedInPlayer.StoreOwned: with three characters a stored
        // index of 1 picks the second, while 7 or -1 picks the first. A null or empty list counts
        // as 0 wins.
        var wins = list is { Length: > 0 } ? list[index >= 0 && index < list.Length ? index : 0].win_count : 0;
        if (GameUI?.Get<UIGarageView>() is { } garage)
        {
            garage.WinCountText.SetTextSafe(string.Format(CultureInfo.InvariantCulture, WIN_COUNT_FORMAT, wins));
        }
        _log.Info($"Profile read: {profile.game_ticket} tickets.");
    }

    private void OnPlayerDataChanged(PlayerData _) => UpdatePlayer();

    private static void OnExitAnswered(bool exit)
    {
        if (exit)
        {
            Global.Quit();
        }
    }
}
