using Darvok.Backend.Contracts.Records;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.Routines;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Match;

/// <summary>
/// The map choice: one card per client map with its joining fee from the back end's map list; picking a card
/// quick-plays that map. Cards without an entry in the back end's list are not shown; "Create" opens the form.
/// </summary>
public sealed class UISelectGameView : UICloseView
{
    public const string READING = "Reading the joining fees...";
    public const string READ_FAILED = "Could not read the joining fees. Check the connection and open this screen again.";
    public const string NOT_SIGNED_IN = "Sign in with a wallet to see the joining fees.";

    private Routine? _request;
    private bool _answered;

    /// <summary>One fee label per client map, in the order of the back end's map list.</summary>
    public Label[] MapTicket { get; set; } = [];

    /// <summary>The map cards' buttons, in the same order.</summary>
    public UIButton[] MapButtons { get; set; } = [];

    public IReadOnlyList<MenuMap> Maps { get; set; } = [];

    public Label? Status { get; set; }

    public UIButton? CreateGameButton { get; set; }

    /// <summary>Opens the room browser.</summary>
    public UIButton? BrowseButton { get; set; }

    /// <summary>Quick-plays map <paramref name="id"/>; a refusal is shown in words.</summary>
    public void SelectMap(string id)
    {
        if (GameUI is not MenuUI { Matchmaking: { } matchmaking } || matchmaking.IsBusy)
        {
            return;
        }
        if (matchmaking.QuickPlayMap(id) is { } problem)
        {
            var dialog = Open<UIErrorDialogView>();
            dialog?.Title.SetTextSafe("QUICK PLAY");
            dialog?.Description.SetTextSafe(problem);
        }
    }

    /// <summary>Writes each map's fee; cards beyond the list stay hidden.</summary>
    public void SetMapTicket(MatchInfoTicket[] ticketInfo)
    {
        _answered = true;
        for (var i = 0; i < MapTicket.Length; i++)
        {
            var shown = i < ticketInfo.Length;
            if (shown)
            {
                MapTicket[i].SetTextSafe("Joining Fee: " + ticketInfo[i].usd_bet + " usd ~ " + ticketInfo[i].ticket_bet + " ticket");
            }
            if (i < MapButtons.Length)
            {
                MapButtons[i].Object.SetActive(shown);
            }
        }
        Status.SetTextSafe(ticketInfo.Length == 0 ? "No maps are open right now." : "");
    }

    protected override void OnTick()
    {
        if (_request is { IsRunning: false } && !_answered)
        {
            _request = null;
            Status.SetTextSafe(READ_FAILED);
        }
        var busy = GameUI is MenuUI { Matchmaking.IsBusy: true };
        // While the fee list is on its way a quick play could not check the fee and would do nothing.
        var feesPending = _request is not null && !_answered;
        foreach (var button in MapButtons)
        {
            button.Interactable = !busy && !feesPending;
        }
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        for (var i = 0; i < MapButtons.Length && i < Maps.Count; i++)
        {
            var id = Maps[i].ID;
            MapButtons[i].OnClick.AddListener(() => SelectMap(id));
        }
        CreateGameButton?.OnClick.AddListener(OnCreateGameButton);
        BrowseButton?.OnClick.AddListener(OnBrowseButton);
    }

    protected override void OnDeinitialize()
    {
        foreach (var button in MapButtons)
        {
            button.OnClick.RemoveAllListeners();
        }
        CreateGameButton?.OnClick.RemoveListener(OnCreateGameButton);
        BrowseButton?.OnClick.RemoveListener(OnBrowseButton);
        base.OnDeinitialize();
    }

    protected override void OnOpen()
    {
        _answered = false;
        if (SignedInPlayer.Backend is not { } backend)
        {
            Status.SetTextSafe(NOT_SIGNED_IN);
            return;
        }
        if (backend.CurrentMatchInfo is { } known)
        {
            SetMapTicket(known);
        }
        _answered = false;
        Status.SetTextSafe(READING);
        _request = backend.GetMapList(SetMapTicket);
    }

    private void OnCreateGameButton() => OpenWithBackView<UICreateGameView>(this);

    private void OnBrowseButton()
    {
        Close();
        OpenWithBackView<UIMultiplayerView>(this);
    }
}
