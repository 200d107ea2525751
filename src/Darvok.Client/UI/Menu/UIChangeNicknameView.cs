using Darvok.Client.Core;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Menu;

/// <summary>Asks for the player's nickname: first thing for a new player (no way out), or on request from the main menu.</summary>
public sealed class UIChangeNicknameView : UICloseView, IDelayBlurView
{
    public Label? Caption { get; set; }

    public InputField? NameInput { get; set; }

    public UIButton? ConfirmButton { get; set; }

    /// <summary>Says why the name cannot be confirmed yet.</summary>
    public Label? Reason { get; set; }

    public int MinCharacters { get; set; } = 5;

    public int DelayFrames => (Context?.Player?.Nickname.Length ?? 0) == 0 ? 2 : 0;

    /// <summary>A first name is asked for with no way out: back is taken and goes nowhere, not to the screens below.</summary>
    public bool IsNameRequired { get; private set; }

    public void SetData(string caption, bool nameRequired)
    {
        Caption.SetTextSafe(caption);
        CloseButton?.Object.SetActive(!nameRequired);
        IsNameRequired = nameRequired;
    }

    public void OnConfirmButton()
    {
        if (Global.PlayerService?.PlayerData is not { } player || CurrentProblem() is not null)
        {
            return;
        }
        // The player service saves the record and raises its change event on its next tick.
        player.Nickname = NicknameRules.Clean(NameInput?.Text);
        Close();
    }

    protected override void OnTick()
    {
        var problem = CurrentProblem();
        if (ConfirmButton is { } confirm)
        {
            confirm.Interactable = problem is null;
        }
        Reason.SetTextSafe(problem ?? "");
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        ConfirmButton?.OnClick.AddListener(OnConfirmButton);
        NameInput?.OnSubmit.AddListener(OnSubmit);
        NameInput?.OnValueChanged.AddListener(OnEdited);
        if (NameInput is { } name)
        {
            // Room for a paste to be cleaned and then refused with a reason rather than cut off silently.
            name.CharacterLimit = NicknameRules.MAX_CHARACTERS + 1;
        }
    }

    protected override void OnDeinitialize()
    {
        ConfirmButton?.OnClick.RemoveListener(OnConfirmButton);
        NameInput?.OnSubmit.RemoveListener(OnSubmit);
        NameInput?.OnValueChanged.RemoveListener(OnEdited);
        base.OnDeinitialize();
    }

    protected override bool OnBackAction() => IsNameRequired || base.OnBackAction();

    protected override void OnOpen()
    {
        var current = Context?.Player?.Nickname ?? "";
        NameInput?.SetTextWithoutNotify(current.Length > 0 ? current : $"Player{Random.Shared.Next(10000, 100000)}");
        NameInput?.ActivateInputField();
        OnTick();
    }

    private string? CurrentProblem() =>
        NicknameRules.Problem(NicknameRules.Clean(NameInput?.Text), Context?.Player?.Nickname ?? "", MinCharacters);

    private void OnSubmit(string _) => OnConfirmButton();

    private void OnEdited(string text)
    {
        // Typed control characters never stay in the field.
        var kept = new string(text.Where(c => !char.IsControl(c)).ToArray());
        if (kept != text)
        {
            NameInput?.SetTextWithoutNotify(kept);
        }
    }
}
