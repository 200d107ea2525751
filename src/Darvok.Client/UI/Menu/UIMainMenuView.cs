using Darvok.Client.Core;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Menu;

/// <summary>
/// The main menu as far as it exists: play (a notice until matchmaking arrives), settings, and exit behind
/// the shared confirmation. The player's name and characters show on the side.
/// </summary>
public sealed class UIMainMenuView : UIView
{
    public const string EXIT_TITLE = "EXIT GAME";
    public const string EXIT_DESCRIPTION = "Are you sure you want to exit the game?";
    public const string EXIT_YES = "EXIT";
    public const string EXIT_NO = "CANCEL";

    public UIButton? PlayButton { get; set; }

    public UIButton? SettingsButton { get; set; }

    public UIButton? ExitButton { get; set; }

    public Label? PlayerText { get; set; }

    /// <summary>Until matchmaking is in place, Play starts an offline match against bots.</summary>
    public void OnPlay()
    {
        Global.GameInfo = Session.OfflineMatch.Create(new Session.OfflineMatchOptions { Seed = Environment.TickCount }, Session.LocalPlayerRecord.Create(Context?.Player));
        Global.Loader?.LoadGameplayScene(Content.SceneNames.MATCH);
    }

    public void OnSettings() => OpenWithBackView<UIOptionsView>();

    public void OnExit()
    {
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

    protected override void OnInitialize()
    {
        base.OnInitialize();
        PlayButton?.OnClick.AddListener(OnPlay);
        SettingsButton?.OnClick.AddListener(OnSettings);
        ExitButton?.OnClick.AddListener(OnExit);
    }

    protected override void OnDeinitialize()
    {
        PlayButton?.OnClick.RemoveListener(OnPlay);
        SettingsButton?.OnClick.RemoveListener(OnSettings);
        ExitButton?.OnClick.RemoveListener(OnExit);
        base.OnDeinitialize();
    }

    protected override void OnOpen()
    {
        if (Context?.Player is { } player)
        {
            var name = player.Nickname.Length > 0 ? player.Nickname : "Guest";
            PlayerText.SetTextSafe($"<b>{name}</b>\n<size=22><color=#9AA3B8>{player.UserID[..Math.Min(8, player.UserID.Length)]}</color></size>");
        }
    }

    private static void OnExitAnswered(bool exit)
    {
        if (exit)
        {
            Global.Quit();
        }
    }
}
