/*
 * Edits the current match through the form inherited from UICreateGameBaseView. Opening takes the
 * match from Matchmaking and copies its values into the controls, each tick checks that it is
 * still connected and led by this player, and confirming writes the controls back and saves them
 * in one go. Closing discards whatever was not saved and lets go of the match.
 */
using Darvok.Client.UI.Controls;

namespace Darvok.Client.UI.Match;

/// <summary>Edits the led match's name, map, players, AI and visibility; it closes itself when the match is gone or led elsewhere.</summary>
public sealed class UIChangeGameView : UICreateGameBaseView
{
    private IMenuMatch? _match;

    public UIButton? ConfirmButton { get; set; }

    public bool CanChangeGame() => _match is { IsConnected: true, IsLeader: true } && FormProblem() is null;

    public void OnConfirmButton()
    {
        if (!CanChangeGame() || Context?.Settings.Match is not { } settings)
        {
            return;
        }
        var match = _match!;
        match.DisplayName = EnteredName;
        match.Maps = [Maps[SelectedMap].ID];
        match.Laps = settings.MinLaps;
        // The control holds an offset from the minimum: with MinPlayers 2, a value of 3 stores 5,
        // and OnOpen turns 5 back into 3.
        match.ExpectedPlayers = (MaxPlayers?.Value ?? 0) + settings.MinPlayers;
        match.AI = SelectedAI;
        match.IsVisible = IsPublic;
        // Saved before closing, because OnClose discards unsaved properties.
        match.SaveProperties();
        CloseWithBack();
    }

    protected override void OnTick()
    {
        if (_match is not { IsConnected: true, IsLeader: true })
        {
            Close();
            return;
        }
        if (ConfirmButton is { } confirm)
        {
            confirm.Interactable = CanChangeGame();
        }
        Reason.SetTextSafe(FormProblem() ?? "");
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        ConfirmButton?.OnClick.AddListener(OnConfirmButton);
    }

    protected override void OnDeinitialize()
    {
        ConfirmButton?.OnClick.RemoveListener(OnConfirmButton);
        base.OnDeinitialize();
    }

    protected override void OnOpen()
    {
        base.OnOpen();
        _match = Matchmaking?.CurrentMatch;
        // Leaves the form unfilled when there is no led match; the next tick then closes the view.
        if (_match is not { IsConnected: true, IsLeader: true } match || Context?.Settings.Match is not { } settings)
        {
            return;
        }
        NameInput?.SetTextWithoutNotify(match.DisplayName);
        var map = match.Maps.Count > 0 ? Maps.ToList().FindIndex(m => m.ID == match.Maps[0]) : -1;
        Races?.SetValueWithoutNotify(Math.Max(0, map));
        // Called by hand because SetValueWithoutNotify raises no change event; a map missing from
        // the list arrives here as -1.
        OnRaceSelectionChanged(map);
        Laps?.SetValueWithoutNotify(match.Laps - settings.MinLaps);
        MaxPlayers?.SetValueWithoutNotify(match.ExpectedPlayers - settings.MinPlayers);
        AISelection?.SetValueWithoutNotify(Math.Max(0, AISetups.ToList().FindIndex(a => a.ID == match.AI)));
        GameVisibility?.SetValueWithoutNotify(match.IsVisible ? 0 : 1);
    }

    protected override void OnClose()
    {
        _match?.DiscardProperties();
        _match = null;
    }
}
