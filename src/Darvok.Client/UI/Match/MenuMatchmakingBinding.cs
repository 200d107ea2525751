using Darvok.Client.Online;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Framework;

namespace Darvok.Client.UI.Match;

/// <summary>
/// Ties the menu to the online matchmaking: the progress bar, the invitation and tickets dialogs, and the lobby,
/// which opens over the screen the player was on once a room is entered and gives it back when the room is lost.
/// </summary>
public sealed class MenuMatchmakingBinding : IDisposable
{
    private readonly MenuUI _ui;
    private readonly GameMatchmaking _service;
    private IMenuMatch? _lobbyMatch;
    private UIView? _backView;

    public MenuMatchmakingBinding(MenuUI ui, GameMatchmaking service, Services hub)
    {
        _ui = ui;
        _service = service;
        Matchmaking = new OnlineMenuMatchmaking(service, hub);
        _service.Notification = ui.Get<UIMatchmakingNotificationView>();
        _service.MatchInviteReceived += OnMatchInviteReceived;
        _service.NotEnoughTickets += OnNotEnoughTickets;
    }

    public OnlineMenuMatchmaking Matchmaking { get; }

    /// <summary>Each menu frame: opens the lobby for a newly entered room the players start themselves, and returns from a lost one.</summary>
    public void Tick()
    {
        var lobby = _ui.Get<UIMatchLobbyView>();
        if (lobby is null)
        {
            return;
        }
        var match = Matchmaking.CurrentMatch;
        if (match is { IsConnected: true, IsInitialized: true, StartsAutomatically: false, HasStarted: false } && !ReferenceEquals(match, _lobbyMatch))
        {
            _lobbyMatch = match;
            _backView = TopView(lobby);
            _backView?.Close();
            _ui.OpenWithBackView<UIMatchLobbyView>(_backView);
            return;
        }
        if (_lobbyMatch is not null && !lobby.IsOpen)
        {
            // Closed by its own back button, the lobby has already handed back its view; lost, it has not.
            if (lobby.BackView is { } back && !ReferenceEquals(Matchmaking.CurrentMatch, _lobbyMatch))
            {
                lobby.BackView = null;
                _ui.Open(back);
            }
            if (!ReferenceEquals(Matchmaking.CurrentMatch, _lobbyMatch))
            {
                _lobbyMatch = null;
                _backView = null;
            }
        }
    }

    public void Dispose()
    {
        _service.MatchInviteReceived -= OnMatchInviteReceived;
        _service.NotEnoughTickets -= OnNotEnoughTickets;
        if (ReferenceEquals(_service.Notification, _ui.Get<UIMatchmakingNotificationView>()))
        {
            _service.Notification = null;
        }
        Matchmaking.Dispose();
    }

    /// <summary>The screen the lobby opens over: the last open view that is neither a dialog nor the progress bar.</summary>
    private UIView? TopView(UIMatchLobbyView lobby)
    {
        var views = _ui.Views;
        for (var i = views.Count - 1; i >= 0; i--)
        {
            var view = views[i];
            if (view.IsOpen && view != lobby && view is not UIDialogView and not UIMatchmakingNotificationView)
            {
                return view;
            }
        }
        return null;
    }

    private void OnMatchInviteReceived(MatchInvite invite)
    {
        if (_ui.Open<UIYesNoDialogView>() is not { } dialog)
        {
            return;
        }
        dialog.Title.SetTextSafe(MatchInvite.TITLE);
        dialog.Description.SetTextSafe(MatchInvite.TEXT);
        dialog.YesButtonText.SetTextSafe(MatchInvite.JOIN_BUTTON);
        dialog.NoButtonText.SetTextSafe(MatchInvite.IGNORE_BUTTON);
        dialog.HasClosed = join =>
        {
            if (join)
            {
                _service.AcceptInvite(invite);
            }
            else
            {
                _service.DeclineInvite(invite);
            }
        };
    }

    private void OnNotEnoughTickets()
    {
        if (_ui.Open<UIInfoDialogView>() is { } dialog)
        {
            dialog.Title.SetTextSafe(GameMatchmaking.NOT_ENOUGH_TICKET_TITLE);
            dialog.Description.SetTextSafe(GameMatchmaking.NOT_ENOUGH_TICKET_TEXT);
        }
    }
}
