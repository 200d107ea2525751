/*
 * Sends the shared form to matchmaking as a request for a new match. The button and the name
 * field's submit both end in OnCreateButton, which checks the form again before sending. Each tick
 * applies the same check to the button and writes the reason it is off.
 */
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Dialogs;

namespace Darvok.Client.UI.Match;

/// <summary>Creates a room from the form; its name defaults to the player's "'s Game".</summary>
public sealed class UICreateGameView : UICreateGameBaseView
{
    public UIButton? CreateButton { get; set; }

    public bool CanCreateGame() => Matchmaking is { IsBusy: false } && FormProblem() is null;

    public void OnCreateButton()
    {
        if (!CanCreateGame() || Context?.Settings.Match is not { } settings)
        {
            return;
        }
        // Maps can be indexed here because CanCreateGame has ruled out a SelectedMap of -1, and it
        // has also proved Matchmaking non-null for the call below.
        var request = new MenuMatchRequest(Guid.NewGuid().ToString(), EnteredName, Maps[SelectedMap].ID, SelectedAI, IsPublic, settings.MaxPlayers, settings.MinLaps);
        if (Matchmaking!.CreateMatch(request) is { } problem)
        {
            var dialog = Open<UIErrorDialogView>();
            dialog?.Title.SetTextSafe("CREATE GAME");
            dialog?.Description.SetTextSafe(problem);
        }
    }

    protected override void OnTick()
    {
        if (CreateButton is { } create)
        {
            create.Interactable = CanCreateGame();
        }
        Reason.SetTextSafe(Matchmaking is { IsBusy: true } ? "Creating the game..." : FormProblem() ?? "");
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        CreateButton?.OnClick.AddListener(OnCreateButton);
        NameInput?.OnSubmit.AddListener(OnSubmit);
    }

    protected override void OnDeinitialize()
    {
        CreateButton?.OnClick.RemoveListener(OnCreateButton);
        NameInput?.OnSubmit.RemoveListener(OnSubmit);
        base.OnDeinitialize();
    }

    protected override void OnOpen()
    {
        base.OnOpen();
        if (NameInput is { Text.Length: 0 } name && Context?.Player is { } player)
        {
            // Only an empty field gets the default, so a name typed before an earlier close
            // survives reopening.
            name.SetTextWithoutNotify(player.Nickname + "'s Game");
        }
        // Sets the button and reason at once instead of leaving them stale until the next tick.
        OnTick();
    }

    private void OnSubmit(string _) => OnCreateButton();
}
