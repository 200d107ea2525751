/*
 * Drives the gameplay UI through three states and checks which default views are open after each
 * tick. The state comes from a captured local that the test changes, and Tick compares it with the
 * configured entries, opening and closing views to match. A view named by both the old and the new
 * entry has to stay open throughout.
 */
using Darvok.Client.Core;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Core;
using Darvok.Simulation.Model;

namespace Darvok.Client.Tests.UI;

[Collection(ClientCollection.NAME)]
public class GameplayUITests
{
    internal sealed class HudView : UIView
    {
        /// <summary>
        /// Counts openings, so a view that was closed and reopened within one tick can be told from
        /// one that stayed open.
        /// </summary>
        public int Opens { get; private set; }

        protected override void OnOpen() => Opens++;
    }

    [Fact]
    public void A_state_change_closes_only_the_views_the_new_entry_lacks_and_a_state_without_an_entry_closes_them_all()
    {
        using var engine = Engine.CreateHeadless(new EngineSettings { DataFolder = ClientHarness.NewDataFolder() });
        var root = UIFactory.Canvas(engine.Scenes.ActiveScene, "Gameplay UI");
        var ui = root.Object.AddComponent<GameplayUI>();
        var clock = UIFactory.View<HudView>(root, "Clock", fadeIn: false);
        var countdown = UIFactory.View<HudView>(root, "Countdown", fadeIn: false);
        var standings = UIFactory.View<HudView>(root, "Standings", fadeIn: false);
        // The clock is in both entries, the countdown only in the first and the standings only in
        // the second. Finished has no entry at all.
        ui.DefaultViews =
        [
            new DefaultViewsSetup(EGameplayState.Start, [clock, countdown]),
            new DefaultViewsSetup(EGameplayState.InProgress, [clock, standings]),
        ];
        var state = (EGameplayState?)EGameplayState.Start;
        // The reader captures the variable, not its value, so assigning state below changes what
        // the next Tick sees.
        ui.GameplayStateReader = () => state;
        var context = new GameContext { Game = new object() };
        ui.Initialize(null!, context);
        ui.Activate();
        ui.Tick();
        Assert.True(clock.IsOpen && countdown.IsOpen);
        Assert.False(standings.IsOpen);

        state = EGameplayState.InProgress;
        ui.Tick();
        Assert.True(clock.IsOpen && standings.IsOpen);
        Assert.False(countdown.IsOpen);
        // Still one opening after the change to InProgress: the shared view was left alone.
        Assert.Equal(1, clock.Opens);

        state = EGameplayState.Finished;
        ui.Tick();
        Assert.False(clock.IsOpen || standings.IsOpen || countdown.IsOpen);
        Assert.Null(ui.CurrentDefaultViews);
        // A further tick in the state without an entry must not bring back the last set of views.
        ui.Tick();
        Assert.False(clock.IsOpen);
    }
}
