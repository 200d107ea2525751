/*
 * Shows the current match's players and details while the room fills, and starts the match once
 * enough players are in. OnOpen takes the match from matchmaking, and OnTick then drives
 * everything: it closes the view when the match is gone, refreshes the slots when the room's
 * signature changes, and starts or stops the count. Only the leader runs StartDelay, which writes
 * each step to the shared Laps; other clients just display it. _match is set between open and
 * close, and the methods that use it tolerate null.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.Routines;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Match;

/// <summary>
/// The room's lobby: its players (and their robots in the showroom's row), the wait since opening, and the start
/// countdown that every client reads from the room's shared <c>Laps</c> value while the leader's client counts it down.
/// </summary>
public sealed class UIMatchLobbyView : UICloseView
{
    public const string LEAVE_TITLE = "Leave Game";
    public const string LEAVE_DESCRIPTION = "Are you sure you want to leave this game?";
    public const string LEAVE_YES = "Leave";

    private readonly StringBuilder _text = new(256);
    private IMenuMatch? _match;
    /// <summary>
    /// Non-null only while StartDelay is running; cleared by the routine at its end or by
    /// StopRoutineIfRunning.
    /// </summary>
    private Routine? _countdown;
    /// <summary>
    /// Signature of the room as last drawn; OnTick compares against it to avoid refilling the slots
    /// every frame.
    /// </summary>
    private int _shownRoom;

    public UIPlayer[] PlayersInfo { get; set; } = [];

    public UIButton? ChangeButton { get; set; }

    public UIButton? StartRaceButton { get; set; }

    public UIButton? WaitButton { get; set; }

    public Label? PlayersText { get; set; }

    public Label? StartGameCount { get; set; }

    public Label? WaitingGameCount { get; set; }

    public UIMatch? MatchDetails { get; set; }

    public UIButton? SettingsButton { get; set; }

    /// <summary>The countdown is running on this client.</summary>
    public bool StartedCount { get; private set; }

    /// <summary>The wait button was pressed: this client starts nothing by itself.</summary>
    public bool StoppedAutoPlay { get; private set; }

    public float TimeWaiting { get; private set; }

    private IMenuMatchmaking? Matchmaking => (GameUI as MenuUI)?.Matchmaking;

    private int MinPlayers => Context?.Settings.Match.MinPlayers ?? 2;

    private int MinLaps => Context?.Settings.Match.MinLaps ?? 1;

    /// <summary>
    /// Slot 0 is the local player and the others follow in room order, so each client sees itself
    /// first. The garage cars use the same slot numbers as PlayersInfo.
    /// </summary>
    public void UpdatePlayers()
    {
        if (_match is null || Context?.Player is not { } local)
        {
            return;
        }
        var garage = (GameUI as MenuUI)?.Garage;
        garage?.ShowMatchCar(0, local.Car, local.NFT_ID, local.Nickname);
        if (PlayersInfo.Length > 0)
        {
            PlayersInfo[0].SetData(local, Context.Settings.Car);
            PlayersInfo[0].Object.SetActive(true);
        }
        var slot = 1;
        foreach (var player in _match.Players)
        {
            // The local player already fills slot 0; without this skip they would appear twice.
            if (player.IsLocal)
            {
                continue;
            }
            garage?.ShowMatchCar(slot, player.Car, player.NftId, player.Nickname);
            if (slot < PlayersInfo.Length)
            {
                PlayersInfo[slot].SetData(player.UserId, player.Nickname, player.Car, player.NftId);
                PlayersInfo[slot].Object.SetActive(true);
            }
            // Advances even past the end of PlayersInfo, so the garage still gets cars for players
            // who have no info panel.
            slot++;
        }
        for (var i = slot; i < PlayersInfo.Length; i++)
        {
            PlayersInfo[i].Object.SetActive(false);
        }
        // After the loop slot is the number of players shown, hence the first free slot; cars left
        // over from players who have gone are hidden from there on.
        garage?.HideMatchCarsFromSlot(slot);
    }

    /// <summary>The leader's countdown: one step of the shared value a second, then the start.</summary>
    public IEnumerator StartDelay()
    {
        while (_match is { } match && match.Laps > 0)
        {
            // The step is taken before the wait: from 3 the clients see 2, 1 and 0 for about a
            // second each, and then the match starts. From 0 it starts at once.
            match.Laps--;
            match.SaveProperties();
            for (var waited = 0f; waited < 1f;)
            {
                yield return null;
                // Unscaled time keeps the count at real seconds whatever the game's time scale.
                waited += Time.UnscaledDeltaTime;
            }
        }
        // The routine is ending by itself, so there is nothing left to stop. StartedCount stays
        // true, which keeps OnTick from starting a second count while the match is being started.
        _countdown = null;
        if (_match is not null)
        {
            Matchmaking?.StartMatch();
        }
    }

    /// <summary>
    /// Starts at once, without the count or the minimum player check that OnTick applies.
    /// </summary>
    public void OnStartRaceButton() => Matchmaking?.StartMatch();

    public void OnChangeButton() => OpenWithBackView<UIChangeGameView>(this);

    public void OnSettingsButton() => OpenWithBackView<UISettingsView>(this);

    public void OnWaitButton()
    {
        // Set before the count is stopped and kept until the next open; OnTick returns early on
        // it, otherwise the leader's next tick would start counting again.
        StoppedAutoPlay = true;
        StopCountdown();
    }

    /// <summary>Player-driven updates from the room (enter, leave, properties) refresh the slots.</summary>
    public void OnRoomChanged()
    {
        UpdatePlayers();
        if (_match is not null)
        {
            MatchDetails?.SetData(_match, _match.ExpectedPlayers, SignedInPlayer.Backend?.CurrentMatchInfo);
        }
    }

    /// <summary>
    /// Asks before leaving instead of closing directly; the lobby stays open until OnLeaveAnswered
    /// gets a yes.
    /// </summary>
    protected override void OnCloseButton()
    {
        var dialog = Open<UIYesNoDialogView>();
        if (dialog is null)
        {
            return;
        }
        dialog.Title.SetTextSafe(LEAVE_TITLE);
        dialog.Description.SetTextSafe(LEAVE_DESCRIPTION);
        dialog.YesButtonText.SetTextSafe(LEAVE_YES);
        dialog.HasClosed += OnLeaveAnswered;
    }

    /// <summary>
    /// While the count runs the Leave button is off; B and Escape do what it does then, nothing, and are kept from
    /// the screens below.
    /// </summary>
    protected override bool OnBackAction() => CloseButton is { Interactable: false } || base.OnBackAction();

    protected override void OnInitialize()
    {
        base.OnInitialize();
        StartRaceButton?.OnClick.AddListener(OnStartRaceButton);
        ChangeButton?.OnClick.AddListener(OnChangeButton);
        SettingsButton?.OnClick.AddListener(OnSettingsButton);
        WaitButton?.OnClick.AddListener(OnWaitButton);
    }

    protected override void OnDeinitialize()
    {
        StartRaceButton?.OnClick.RemoveListener(OnStartRaceButton);
        ChangeButton?.OnClick.RemoveListener(OnChangeButton);
        SettingsButton?.OnClick.RemoveListener(OnSettingsButton);
        WaitButton?.OnClick.RemoveListener(OnWaitButton);
        base.OnDeinitialize();
    }

    protected override void OnOpen()
    {
        _match = Matchmaking?.CurrentMatch;
        if (_match is null)
        {
            return;
        }
        (GameUI as MenuUI)?.Garage?.HideCar();
        StartedCount = false;
        StoppedAutoPlay = false;
        // Recorded before the first drawing, so the first tick does not repeat it unless the room
        // has changed in between.
        _shownRoom = RoomSignature(_match);
        OnRoomChanged();
        TimeWaiting = 0;
        WaitingGameCount?.Object.SetActive(true);
    }

    protected override void OnClose()
    {
        // A routine left waiting could otherwise carry on after a quick reopen, when _match is set
        // again, and count alongside a new one.
        StopRoutineIfRunning();
        StartedCount = false;
        _match = null;
        (GameUI as MenuUI)?.Garage?.HideAllMatchCars();
    }

    protected override void OnTick()
    {
        // Also covers an open without a match: OnOpen returns early then, and the first tick
        // closes the view.
        if (_match is not { IsInitialized: true, IsConnected: true } match)
        {
            Close();
            return;
        }
        // The room as it was last shown: an entry, a leave, a changed character or a changed room property
        // (the count's shared value among them) refreshes the slots and the details.
        var room = RoomSignature(match);
        if (room != _shownRoom)
        {
            _shownRoom = room;
            OnRoomChanged();
        }
        TimeWaiting += Time.DeltaTime;
        var elapsed = (int)TimeWaiting;
        // Minutes and seconds from whole elapsed seconds: 75 gives 01:15.
        WaitingGameCount.SetTextSafe(string.Format(CultureInfo.InvariantCulture, "Waiting for others players \n <size=50>{0:00}:{1:00}</size>", elapsed / 60, elapsed % 60));
        _text.Clear().Append("Players:\n");
        foreach (var player in match.Players)
        {
            _text.Append(player.Nickname).Append('\n');
        }
        PlayersText.SetTextSafe(_text.ToString());
        ChangeButton?.Object.SetActive(false);
        // The manual start is offered unless a signed-in back end reports IsProduct; with no back
        // end it is shown.
        StartRaceButton?.Object.SetActive(SignedInPlayer.Backend is not { IsProduct: true });
        if (StoppedAutoPlay)
        {
            return;
        }
        // Only the leader counts, since several clients lowering the shared value would speed it
        // up. StartedCount limits it to one routine per count.
        if (match.IsLeader && !StartedCount && match.Players.Count >= MinPlayers)
        {
            StartedCount = true;
            _countdown = StartRoutine(StartDelay());
        }
        // Runs every tick while players are missing, so someone leaving in mid-count cancels it
        // and brings the waiting text back.
        if (match.Players.Count < MinPlayers)
        {
            StopCountdown();
            return;
        }
        WaitingGameCount?.Object.SetActive(false);
        StartGameCount?.Object.SetActive(true);
        if (CloseButton is { } close)
        {
            // Leaving is blocked while the count shows, on every client and not just the leader's;
            // StopCountdown enables the button again.
            close.Interactable = false;
        }
        StartGameCount.SetTextSafe(string.Format(CultureInfo.InvariantCulture, "Start in:\n <size=60>{0}</size>", match.Laps));
    }

    /// <summary>
    /// Folds what the slots and details show into one number, so a new field shown there must be
    /// added here to trigger a refresh. Player order counts too. HashCode is seeded per process, so
    /// the value can be compared only within one run and must not be saved or sent.
    /// </summary>
    private static int RoomSignature(IMenuMatch match)
    {
        var hash = new HashCode();
        hash.Add(match.DisplayName);
        hash.Add(match.AI);
        hash.Add(match.Laps);
        hash.Add(match.ExpectedPlayers);
        foreach (var map in match.Maps)
        {
            hash.Add(map);
        }
        var players = match.Players;
        foreach (var player in players)
        {
            hash.Add(player.UserId);
            hash.Add(player.Nickname);
            hash.Add(player.Car);
            hash.Add(player.NftId);
        }
        return HashCode.Combine(players.Count, hash.ToHashCode());
    }

    private void StopCountdown()
    {
        StopRoutineIfRunning();
        StartedCount = false;
        if (CloseButton is { } close)
        {
            close.Interactable = true;
        }
        StartGameCount?.Object.SetActive(false);
        WaitingGameCount?.Object.SetActive(true);
        // Only the leader resets the shared value, so the next count starts from MinLaps. The
        // comparison matters because OnTick calls this repeatedly while the room is short of
        // players; without it the properties would be saved every tick.
        if (_match is { IsLeader: true } match && match.Laps != MinLaps)
        {
            match.Laps = MinLaps;
            match.SaveProperties();
        }
    }

    private void StopRoutineIfRunning()
    {
        if (_countdown is { } routine)
        {
            StopRoutine(routine);
            _countdown = null;
        }
    }

    private void OnLeaveAnswered(bool leave)
    {
        if (!leave)
        {
            return;
        }
        Matchmaking?.Leave();
        if (GameUI is MenuUI menu)
        {
            // The reset has put the player on the main menu; reopening the screen the lobby came from as well
            // would leave two screens open over each other.
            BackView = null;
            menu.ResetViews();
        }
        // The base version is called because this class's own override would ask the question
        // again.
        base.OnCloseButton();
    }
}
