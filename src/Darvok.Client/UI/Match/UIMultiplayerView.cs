/*
 * Lists the lobby's rooms and lets the player join one, quick-play or go on to the create form.
 * Connect empties the screen, subscribes to RoomsChanged and joins the lobby; each update then
 * copies the rooms into _roomList, and closing unsubscribes and leaves. Rows, _roomList and
 * _selection share one index, so whatever replaces the list must also set the selection again.
 * UpdateMatchDetail redraws from that index, and refusals from matchmaking come back as text that
 * Show puts in a dialog.
 */
using System.Globalization;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Match;

/// <summary>
/// The room browser: the lobby's rooms (refreshing while it connects, an empty note when there are none), the
/// chosen room's detail and join, quick play, create and settings. The selection follows its room by name
/// through list updates.
/// </summary>
public sealed class UIMultiplayerView : UICloseView
{
    private readonly List<MenuRoom> _roomList = new(32);
    /// <summary>
    /// Index into _roomList, or -1 for no selection.
    /// </summary>
    private int _selection = -1;
    /// <summary>
    /// True from Connect until the first list arrives.
    /// </summary>
    private bool _isRefreshing;

    public UIMatch? MatchDetail { get; set; }

    public UIButton? CreateGameButton { get; set; }

    public UIButton? QuickPlayButton { get; set; }

    public UIButton? JoinButton { get; set; }

    public UIButton? SettingsButton { get; set; }

    /// <summary>Shown while the lobby connects; says why when it cannot.</summary>
    public Label? RefreshingGroup { get; set; }

    public Label? NoMatchesGroup { get; set; }

    /// <summary>One row per listed room; rows beyond the list are hidden.</summary>
    public UIButton[] RoomRows { get; set; } = [];

    public IReadOnlyList<MenuRoom> RoomList => _roomList;

    public int Selection => _selection;

    private IMenuMatchmaking? Matchmaking => (GameUI as MenuUI)?.Matchmaking;

    public static bool CanJoinRoom(MenuRoom room) => room.PlayerCount < room.MaxPlayers && !room.HasStarted;

    public void OnMatchSelectionChanged(int index)
    {
        // An index outside the list, such as a row clicked with no room behind it, becomes -1 and
        // clears the selection.
        _selection = index >= 0 && index < _roomList.Count ? index : -1;
        UpdateMatchDetail(_selection);
    }

    /// <summary>
    /// Colours the chosen row, then fills the detail and sets the join button; an index without a
    /// room hides the detail and disables joining.
    /// </summary>
    public void UpdateMatchDetail(int index)
    {
        for (var i = 0; i < RoomRows.Length; i++)
        {
            if (RoomRows[i].TargetGraphic is Runtime.UI.Graphics.Image image)
            {
                image.Color = i == index ? UITheme.Secondary : Runtime.Mathematics.Color.White;
            }
        }
        if (MatchDetail is null)
        {
            return;
        }
        if (index < 0 || index >= _roomList.Count)
        {
            MatchDetail.Object.SetActive(false);
            if (JoinButton is { } none)
            {
                none.Interactable = false;
            }
            return;
        }
        MatchDetail.Object.SetActive(true);
        MatchDetail.SetData(_roomList[index]);
        if (JoinButton is { } join)
        {
            join.Interactable = CanJoinRoom(_roomList[index]);
        }
    }

    /// <summary>Takes the lobby's new list, keeping the selected room selected by its name.</summary>
    public void OnRoomListUpdate()
    {
        // The name must be read before the list is cleared, because the old index may point to
        // another room in the new list.
        var selected = _selection >= 0 && _selection < _roomList.Count ? _roomList[_selection].Name : null;
        _roomList.Clear();
        if (Matchmaking is { } matchmaking)
        {
            // At most 32 rooms are kept; a selected room beyond them loses its selection.
            _roomList.AddRange(matchmaking.Rooms.Take(32));
        }
        for (var i = 0; i < RoomRows.Length; i++)
        {
            var shown = i < _roomList.Count;
            RoomRows[i].Object.SetActive(shown);
            if (shown && RoomRows[i].RectTransform?.Object.GetComponentInChildren<Label>() is { } label)
            {
                var room = _roomList[i];
                label.Text = string.Format(CultureInfo.InvariantCulture, "{0}   {1}/{2}   {3}", room.DisplayName, room.PlayerCount, room.MaxPlayers, room.HasStarted ? "In Game" : "Lobby");
            }
        }
        // If the room has gone, FindIndex gives -1 and the selection is dropped. If rooms above it
        // vanished, it follows: a room at index 3 with one removed before it becomes 2.
        _selection = selected is null ? -1 : _roomList.FindIndex(r => r.Name == selected);
        NoMatchesGroup?.Object.SetActive(_roomList.Count == 0);
        _isRefreshing = false;
        UpdateMatchDetail(_selection);
    }

    public void OnQuickPlayButton() => Show(Matchmaking?.QuickPlay());

    public void OnCreateGameButton() => OpenWithBackView<UICreateGameView>(this);

    public void OnJoinButton()
    {
        if (_selection >= 0 && _selection < _roomList.Count)
        {
            JoinRoom(_roomList[_selection].Name);
        }
    }

    public void JoinRoom(string room) => Show(Matchmaking?.JoinMatch(room));

    public void OnSettingsButton()
    {
        var settings = OpenWithBackView<UISettingsView>(this);
        if (settings is not null)
        {
            // Connects afresh once the settings close, so the list is rebuilt under whatever was
            // changed there.
            settings.HasClosed += Connect;
        }
    }

    protected override void OnTick()
    {
        if (RefreshingGroup is null)
        {
            return;
        }
        var problem = Matchmaking?.LobbyProblem;
        // A lobby problem is shown even after a list has arrived, and its text takes the place of
        // the searching text.
        RefreshingGroup.Object.SetActive(_isRefreshing || problem is not null);
        RefreshingGroup.Text = problem ?? "Looking for games...";
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        for (var i = 0; i < RoomRows.Length; i++)
        {
            // Each lambda needs its own copy; capturing i would give every row the loop's final
            // value, RoomRows.Length.
            var index = i;
            // Clicking the selected row again deselects it.
            RoomRows[i].OnClick.AddListener(() => OnMatchSelectionChanged(index == _selection ? -1 : index));
        }
        CreateGameButton?.OnClick.AddListener(OnCreateGameButton);
        QuickPlayButton?.OnClick.AddListener(OnQuickPlayButton);
        JoinButton?.OnClick.AddListener(OnJoinButton);
        SettingsButton?.OnClick.AddListener(OnSettingsButton);
        MatchDetail?.Object.SetActive(false);
    }

    protected override void OnDeinitialize()
    {
        foreach (var row in RoomRows)
        {
            // The row listeners are lambdas that were not stored, so they cannot be removed one by
            // one.
            row.OnClick.RemoveAllListeners();
        }
        CreateGameButton?.OnClick.RemoveListener(OnCreateGameButton);
        QuickPlayButton?.OnClick.RemoveListener(OnQuickPlayButton);
        JoinButton?.OnClick.RemoveListener(OnJoinButton);
        SettingsButton?.OnClick.RemoveListener(OnSettingsButton);
        base.OnDeinitialize();
    }

    protected override void OnOpen() => Connect();

    protected override void OnClose()
    {
        if (Matchmaking is { } matchmaking)
        {
            // Unsubscribing comes before leaving, so an update raised by leaving cannot refill the
            // list of a closed view.
            matchmaking.RoomsChanged -= OnRoomListUpdate;
            matchmaking.LeaveLobby();
        }
        _roomList.Clear();
        _selection = -1;
    }

    private void Connect()
    {
        if (Matchmaking is not { } matchmaking)
        {
            return;
        }
        // Connect can run while already subscribed, as after the settings close. Removing first
        // keeps a single subscription, and removing an absent handler does nothing.
        matchmaking.RoomsChanged -= OnRoomListUpdate;
        _isRefreshing = true;
        _roomList.Clear();
        _selection = -1;
        foreach (var row in RoomRows)
        {
            row.Object.SetActive(false);
        }
        NoMatchesGroup?.Object.SetActive(false);
        UpdateMatchDetail(-1);
        // Subscribed before joining, so a list raised during JoinLobby is not missed.
        matchmaking.RoomsChanged += OnRoomListUpdate;
        matchmaking.JoinLobby();
        // When already in the lobby, the rooms at hand are taken now instead of waiting for the
        // next change.
        if (matchmaking.IsInLobby)
        {
            OnRoomListUpdate();
        }
    }

    /// <summary>
    /// Null means the request was accepted, or that there is no matchmaking to ask, and shows
    /// nothing.
    /// </summary>
    private void Show(string? problem)
    {
        if (problem is null)
        {
            return;
        }
        var dialog = Open<UIErrorDialogView>();
        dialog?.Title.SetTextSafe("MULTIPLAYER");
        dialog?.Description.SetTextSafe(problem);
    }
}
