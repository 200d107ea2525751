/*
 * Turns the configured maps, AI setups and match limits into a form and holds the rules for
 * whether it may be submitted. The first open fills the dropdowns and selects the first map; later
 * opens skip that and leave the player's choices alone. Dropdowns hold only an index, so the
 * protected properties translate the controls back into values, and FormProblem checks the map and
 * name through them. Maps and AISetups must be set before the first open, since OnOpen builds the
 * options from them once.
 */
using System.Globalization;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Match;

/// <summary>The match form shared by create and change: map (with its detail), name, laps, players, AI and visibility.</summary>
public abstract class UICreateGameBaseView : UICloseView
{
    /// <summary>A name must be longer than this to be submitted.</summary>
    public const int MIN_NAME_EXCLUSIVE = 4;

    private bool _uiPrepared;

    public Dropdown? Races { get; set; }

    public UIRace? RaceDetail { get; set; }

    public InputField? NameInput { get; set; }

    public Dropdown? Laps { get; set; }

    public Dropdown? MaxPlayers { get; set; }

    public Dropdown? AISelection { get; set; }

    public Dropdown? GameVisibility { get; set; }

    /// <summary>Says why the form cannot be submitted yet.</summary>
    public Label? Reason { get; set; }

    public IReadOnlyList<MenuMap> Maps { get; set; } = [];

    public IReadOnlyList<MenuChoice> AISetups { get; set; } = [];

    protected IMenuMatchmaking? Matchmaking => (GameUI as MenuUI)?.Matchmaking;

    /// <summary>
    /// Gives -1 when the dropdown is missing or its index falls outside Maps, so callers must check
    /// before indexing.
    /// </summary>
    protected int SelectedMap => Races is { } races && races.Value >= 0 && races.Value < Maps.Count ? races.Value : -1;

    /// <summary>
    /// Index 0 is "Public" in the order UpdateDropdowns adds the options; without a dropdown the
    /// comparison is false and the game counts as private.
    /// </summary>
    protected bool IsPublic => GameVisibility?.Value == 0;

    protected string SelectedAI => AISelection is { } ai && ai.Value >= 0 && ai.Value < AISetups.Count ? AISetups[ai.Value].ID : "";

    protected string EnteredName => NameInput?.Text.Trim() ?? "";

    public void UpdateDropdowns()
    {
        var match = Context?.Settings.Match;
        if (match is null)
        {
            return;
        }
        AddValueRangeOptions(Laps, match.MinLaps, match.MaxLaps);
        // Option i stands for MinLaps + i laps, so this index preselects 4 laps: with MinLaps 1 it
        // is 3.
        Laps?.SetValueWithoutNotify(4 - match.MinLaps);
        AddValueRangeOptions(MaxPlayers, match.MinPlayers, match.MaxPlayers);
        MaxPlayers?.SetValueWithoutNotify(6 - match.MinPlayers);
        if (AISelection is { } ai)
        {
            ai.ClearOptions();
            ai.AddOptions(AISetups.Select(a => a.DisplayName));
            // FindIndex returns -1 when the default setup is not in the list; Max turns that into
            // the first option.
            ai.SetValueWithoutNotify(Math.Max(0, AISetups.ToList().FindIndex(a => a.ID == match.DefaultAISetup)));
        }
        if (GameVisibility is { } visibility)
        {
            visibility.ClearOptions();
            visibility.AddOptions(["Public", "Private"]);
            visibility.SetValueWithoutNotify(0);
        }
    }

    public static void AddValueRangeOptions(Dropdown? dropdown, int min, int max)
    {
        if (dropdown is null)
        {
            return;
        }
        dropdown.ClearOptions();
        // Both ends are included: 2 to 6 gives five options. A max below min gives none, where
        // Range would throw on a negative count.
        dropdown.AddOptions(Enumerable.Range(min, Math.Max(0, max - min + 1)).Select(i => i.ToString(CultureInfo.InvariantCulture)));
    }

    public void OnRaceSelectionChanged(int index)
    {
        if (RaceDetail is null)
        {
            return;
        }
        if (index < 0 || index >= Maps.Count)
        {
            RaceDetail.Object.SetActive(false);
            return;
        }
        RaceDetail.SetData(Maps[index], force: false);
        RaceDetail.Object.SetActive(true);
    }

    /// <summary>Why the form cannot be submitted, or null when it can.</summary>
    protected string? FormProblem()
    {
        if (SelectedMap < 0)
        {
            return "Pick a map.";
        }
        // The length is taken after trimming, so four letters padded with spaces are refused and
        // five letters pass.
        if (EnteredName.Length <= MIN_NAME_EXCLUSIVE)
        {
            return EnteredName.Length == 0 ? "Give the game a name." : $"The name needs more than {MIN_NAME_EXCLUSIVE} characters.";
        }
        return null;
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        Races?.OnValueChanged.AddListener(OnRaceSelectionChanged);
    }

    protected override void OnDeinitialize()
    {
        Races?.OnValueChanged.RemoveListener(OnRaceSelectionChanged);
        base.OnDeinitialize();
    }

    protected override void OnOpen()
    {
        if (_uiPrepared)
        {
            return;
        }
        _uiPrepared = true;
        UpdateDropdowns();
        if (Races is { } races)
        {
            races.ClearOptions();
            races.AddOptions(Maps.Select(m => m.DisplayName));
            races.SetValueWithoutNotify(0);
        }
        // SetValueWithoutNotify does not reach the listener, so the detail is filled by hand; -1
        // hides it when there are no maps.
        OnRaceSelectionChanged(Maps.Count > 0 ? 0 : -1);
    }
}
