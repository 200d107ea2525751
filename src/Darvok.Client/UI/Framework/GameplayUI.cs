using Darvok.Simulation.Model;

namespace Darvok.Client.UI.Framework;

/// <summary>The match scene's UI root: which views are open follows the match state of the verified frame.</summary>
public class GameplayUI : GameUI
{
    private DefaultViewsSetup? _currentDefaultViews;

    public DefaultViewsSetup[] DefaultViews { get; set; } = [];

    /// <summary>Reads the match state of the verified frame; none while no simulation runs. The match scene sets it.</summary>
    public Func<EGameplayState?>? GameplayStateReader { get; set; }

    public DefaultViewsSetup? CurrentDefaultViews => _currentDefaultViews;

    public void SetGameplayState(EGameplayState state, bool force)
    {
        if (_currentDefaultViews is null || _currentDefaultViews.State != state || force)
        {
            SetDefaultViews(Find(state));
        }
    }

    // A loop, not a predicate: a lambda would capture the state and allocate on every tick.
    private DefaultViewsSetup? Find(EGameplayState state)
    {
        foreach (var setup in DefaultViews)
        {
            if (setup.State == state)
            {
                return setup;
            }
        }
        return null;
    }

    /// <summary>Closes the current entry's views the new one lacks, then opens the new entry's views (open ones stay as they are).</summary>
    public void SetDefaultViews(DefaultViewsSetup? setup)
    {
        if (_currentDefaultViews is not null)
        {
            foreach (var view in _currentDefaultViews.Views)
            {
                if (setup is null || Array.IndexOf(setup.Views, view) < 0)
                {
                    view.Close();
                }
            }
        }
        _currentDefaultViews = setup;
        if (setup is not null)
        {
            foreach (var view in setup.Views)
            {
                view.Open();
            }
        }
    }

    protected override void OnActivate() => SetGameplayState(EGameplayState.None, false);

    protected override void OnTickInternal()
    {
        if (Context?.Game is not null && GameplayStateReader?.Invoke() is { } state)
        {
            SetGameplayState(state, false);
        }
    }
}
