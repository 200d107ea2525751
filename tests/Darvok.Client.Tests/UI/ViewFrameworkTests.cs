/*
 * Tests the view framework on small views built in a UITestRoot, without the game's menu. Views
 * and widgets are added first and Initialize is called after, which shows and closes each view
 * once, so tests that count calls clear or record the counts at that point. The nested classes
 * record the hooks they receive, and the tests compare those records with the expected order.
 * Errors the framework only logs are caught with a MemoryLogSink.
 */
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Logging;
using Darvok.Runtime.UI;

namespace Darvok.Client.Tests.UI;

[Collection(ClientCollection.NAME)]
public class ViewFrameworkTests
{
    /// <summary>
    /// Records its hooks in call order, so a test can check both how often and in what sequence
    /// they ran.
    /// </summary>
    internal class PlainView : UIView
    {
        public List<string> Calls { get; } = [];

        protected override void OnOpen() => Calls.Add("open");

        protected override void OnClose() => Calls.Add("close");

        protected override void OnVisible() => Calls.Add("visible");

        protected override void OnHidden() => Calls.Add("hidden");
    }

    /// <summary>
    /// Adds nothing to its base; it exists so that a lookup by the base type has a derived match.
    /// </summary>
    internal sealed class DerivedView : PlainView
    {
    }

    internal sealed class BackView : UICloseView
    {
    }

    /// <summary>
    /// A second close view type, needed because views are looked up by type and two of the same
    /// type could not be told apart.
    /// </summary>
    internal sealed class OtherBackView : UICloseView
    {
    }

    /// <summary>
    /// Counts ticks and shows, to reveal when a widget is reached more than once or not at all.
    /// </summary>
    internal sealed class CountingWidget : UIWidget
    {
        public int Ticks { get; private set; }

        public int Shown { get; private set; }

        protected override void OnTick() => Ticks++;

        protected override void OnVisible() => Shown++;
    }

    [Fact]
    public void Views_start_closed_and_are_found_by_type_first_in_scene_order_derived_types_included()
    {
        using var ui = new UITestRoot();
        var derived = ui.AddView<DerivedView>("Derived");
        var plain = ui.AddView<PlainView>("Plain");
        ui.Initialize();

        Assert.All(ui.UI.Views, v => Assert.False(v.Object.ActiveSelf));
        // The derived view was added first, so it is also the first match for its base type.
        Assert.Same(derived, ui.UI.Get<PlainView>());
        Assert.Same(derived, ui.UI.Get<DerivedView>());
        Assert.Null(ui.UI.Get<BackView>());
        var all = new List<PlainView>();
        ui.UI.GetAll(all);
        Assert.Equal([derived, plain], all);

        Assert.Same(plain, ui.UI.Open(plain));
        Assert.True(plain.IsOpen);
        Assert.False(derived.IsOpen);
        // IsOpen by type asks the first match, which is the closed derived view, so it gives false
        // even though the plain view is open.
        Assert.True(ui.UI.IsOpen<PlainView>() == derived.IsOpen);
    }

    [Fact]
    public void Opening_a_view_the_root_does_not_hold_is_logged_and_opens_nothing()
    {
        using var ui = new UITestRoot();
        ui.AddView<PlainView>("Known");
        ui.Initialize();
        // Created straight on the engine and not added through the root, so the root does not know
        // it.
        var stranger = ui.Engine.CreateObject("Stranger").AddComponent<PlainView>();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            Assert.Null(ui.UI.Open(stranger));
        }
        finally
        {
            // The log is shared by the whole process, so the sink is removed even when the
            // assertion fails; otherwise it would collect entries from later tests.
            Log.RemoveSink(log);
        }
        Assert.Contains(log.Entries, e => e.Severity == LogSeverity.Error && e.Message == "Cannot find view Stranger");
        Assert.False(stranger.IsOpen);
    }

    [Fact]
    public void Open_and_close_run_their_hooks_once_and_one_shot_actions_fire_once()
    {
        using var ui = new UITestRoot();
        var view = ui.AddView<PlainView>("View");
        ui.Initialize();
        // Initialisation shows the view's tree once, then closes it.
        Assert.Equal(["visible", "hidden"], view.Calls);
        view.Calls.Clear();
        var opened = 0;
        var closed = 0;
        view.HasOpened += () => opened++;
        view.HasClosed += () => closed++;
        view.Open();
        view.Open();
        // The second Open finds the view open and runs no hook. On opening, "visible" comes before
        // "open"; on closing, the order is reversed, with "close" before "hidden".
        Assert.Equal(["visible", "open"], view.Calls);
        Assert.Equal(1, opened);
        view.Close();
        view.Close();
        view.Open();
        view.Close();
        Assert.Equal(["visible", "open", "close", "hidden", "visible", "open", "close", "hidden"], view.Calls);
        // The hooks ran for both rounds, but each action was called only in the first, so a caller
        // that wants it again must add it again.
        Assert.Equal((1, 1), (opened, closed));
    }

    [Fact]
    public void A_close_view_returns_to_its_back_view_one_level_at_a_time()
    {
        using var ui = new UITestRoot();
        var menu = ui.AddView<PlainView>("Menu");
        var first = ui.AddView<BackView>("First");
        var second = ui.AddView<OtherBackView>("Second");
        ui.Initialize();
        menu.Open();
        menu.Switch<BackView>();
        // Set by hand here, while OpenWithBackView below sets the link for the second view itself.
        // This link is what leads back to the menu at the end.
        first.BackView = menu;
        first.OpenWithBackView<OtherBackView>();
        // Opened again while open: it stays open and takes the new back view.
        ui.UI.OpenWithBackView<OtherBackView>(first);
        Assert.Same(first, second.BackView);

        second.CloseWithBack();
        Assert.True(first.IsOpen);
        // The link is cleared once it has been used, so a later plain opening does not return to
        // an old view.
        Assert.Null(second.BackView);
        first.CloseWithBack();
        Assert.True(menu.IsOpen);
        Assert.False(first.IsOpen);

        // With no back view it just closes.
        second.Open();
        second.CloseWithBack();
        Assert.False(second.IsOpen);
    }

    [Fact]
    public void The_back_action_reaches_the_topmost_open_handler_first_and_the_root_last()
    {
        using var ui = new UITestRoot();
        var under = ui.AddView<BackView>("Under");
        var plain = ui.AddView<PlainView>("Plain");
        var top = ui.AddView<OtherBackView>("Top");
        var silent = ui.AddView<DerivedView>("Not back enabled");
        ui.Initialize();
        // Views handle the back action only when this flag is set. The last view added is left
        // without it, so although it is open above the others it is passed over.
        foreach (var view in new UIView[] { under, plain, top })
        {
            view.CanHandleBackAction = true;
            view.Open();
        }
        silent.Open();

        Assert.True(ui.UI.HandleBackAction());
        // One press closes only the topmost handler and leaves the views below it open.
        Assert.False(top.IsOpen);
        Assert.True(plain.IsOpen);

        // A plain view that cannot be used swallows the press; a close view that cannot be used lets it pass.
        plain.IsInteractable = false;
        Assert.True(ui.UI.HandleBackAction());
        Assert.True(plain.IsOpen);
        plain.Close();
        under.IsInteractable = false;
        // The only handler still open lets the press pass and nothing else takes it, so the root
        // reports it as not handled.
        Assert.False(ui.UI.HandleBackAction());
        Assert.True(under.IsOpen);
        Assert.True(silent.IsOpen);
    }

    [Fact]
    public void The_cancel_key_goes_through_the_root_while_it_ticks()
    {
        using var ui = new UITestRoot();
        var view = ui.AddView<BackView>("View");
        ui.Initialize();
        view.CanHandleBackAction = true;
        view.Open();
        ui.Platform().Injector.TapKey(Runtime.Inputs.Key.Escape);
        // The step feeds the tapped key into the input state, and the root's tick then reads it;
        // ticking first would find no key.
        ui.Step();
        ui.UI.Tick();
        Assert.False(view.IsOpen);
    }

    [Fact]
    public void Resetting_the_menu_closes_what_is_not_default_and_reopens_the_default_views()
    {
        using var ui = new UITestRoot();
        var home = ui.AddView<PlainView>("Home");
        var side = ui.AddView<DerivedView>("Side");
        var extra = ui.AddView<BackView>("Extra");
        // The default views must be set before Initialize, which opens them.
        ui.UI.DefaultViews = [home, side];
        ui.Initialize();
        home.Calls.Clear();
        Assert.True(home.IsOpen && side.IsOpen);
        side.Close();
        extra.Open();
        ui.UI.ResetViews();
        Assert.True(home.IsOpen && side.IsOpen);
        Assert.False(extra.IsOpen);
        // A default view that is already open is left alone by the reset: it is neither closed nor
        // opened again, so no hook runs.
        Assert.Empty(home.Calls);
    }

    [Fact]
    public void Widgets_below_a_view_hear_its_ticks_through_every_widget_above_them_and_show_once()
    {
        using var ui = new UITestRoot();
        var view = ui.AddView<PlainView>("View");
        var rect = view.Object.GetComponent<RectTransform>()!;
        var parent = ui.AddWidget<CountingWidget>(rect, "Parent");
        // The nested widget needs a RectTransform as its parent, so one is added when the parent
        // widget's object has none.
        var nested = ui.AddWidget<CountingWidget>(parent.Object.GetComponent<RectTransform>() ?? parent.Object.AddComponent<RectTransform>(), "Nested");
        ui.Initialize();
        Assert.Same(view, parent.Owner);
        Assert.Same(parent, nested.Owner);
        // Initialisation has already shown the widgets, so the checks below count from these
        // values and not from zero.
        var (shownBefore, nestedShownBefore) = (parent.Shown, nested.Shown);
        view.Open();
        ui.UI.Tick();
        Assert.Equal(1, parent.Ticks);
        // The nested widget has two ancestors that pass ticks on, the parent widget and the view,
        // so one root tick reaches it twice. Code in OnTick of a nested widget must allow for
        // that.
        Assert.Equal(2, nested.Ticks);
        Assert.Equal((shownBefore + 1, nestedShownBefore + 1), (parent.Shown, nested.Shown));
        view.Close();
        ui.UI.Tick();
        // A closed view passes no ticks on, so the count stays at 1.
        Assert.Equal(1, parent.Ticks);
    }

    [Fact]
    public void Widget_tree_misuse_is_logged_and_changes_nothing()
    {
        using var ui = new UITestRoot();
        var view = ui.AddView<PlainView>("View");
        var widget = ui.AddWidget<CountingWidget>(view.Object.GetComponent<RectTransform>()!, "Widget");
        var loose = ui.Engine.CreateObject("Loose").AddComponent<CountingWidget>();
        ui.Initialize();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // The first two calls are misuse: adding a child twice and removing a widget that is
            // not a child. The third is valid and shows that the tree still accepts a new child
            // afterwards.
            view.AddChild(widget);
            view.RemoveChild(loose);
            view.AddChild(loose);
        }
        finally
        {
            Log.RemoveSink(log);
        }
        Assert.Contains(log.Entries, e => e.Message == "Widget Widget is already added as child of View");
        Assert.Contains(log.Entries, e => e.Message == "Widget Loose is not child of View and cannot be removed");
        Assert.Same(view, loose.Owner);
        Assert.Contains(loose, view.Childs);
    }

    [Fact]
    public void Ui_sounds_take_the_first_idle_player_and_are_dropped_when_all_are_busy()
    {
        using var ui = new UITestRoot(soundPlayers: 2);
        ui.Initialize();
        Assert.True(ui.UI.PlayClickSound());
        Assert.True(ui.UI.PlayClickSound());
        // Both players are taken by the first two sounds, so the third is refused with false and
        // is not queued.
        Assert.False(ui.UI.PlayClickSound());
        Assert.Equal(2, ui.PlayingSounds);
        // Ten steps are enough for a sound to end and free its player.
        ui.Step(10);
        Assert.True(ui.UI.PlayClickSound());
    }
}

internal static class UITestRootExtensions
{
    /// <summary>
    /// Gives tests the headless platform, whose injector feeds in key presses. The cast throws if
    /// the root's engine runs on another platform.
    /// </summary>
    public static Runtime.Platform.Headless.HeadlessPlatform Platform(this UITestRoot root) => (Runtime.Platform.Headless.HeadlessPlatform)root.Engine.Platform;
}
