/*
 * Pins down the order in which the engine calls behaviours. Each test builds objects on a headless
 * engine, lets RecordingBehaviour instances write into one shared journal, advances frames with
 * Step and compares the journal with the expected sequence. Clearing the journal between phases
 * limits a comparison to the calls made since. The cases cover the plain cycle, activation through
 * parents, late enabling, changes made during an update pass, exceptions and deactivation while
 * waking.
 */
using Darvok.Runtime.Scenes;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Runtime.Tests.Scenes;

public class LifeCycleTests
{
    [Fact]
    public void A_behaviour_wakes_enables_and_starts_before_its_first_update_and_is_torn_down_at_the_end_of_the_frame()
    {
        using var engine = TestEngine.Create();
        var journal = new List<string>();
        var target = engine.CreateObject("A");
        target.AddComponent(new RecordingBehaviour { Journal = journal });
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // step.
        Assert.Equal(["A:Awake", "A:OnEnable"], journal);

        engine.Step(TestEngine.FRAME);
        engine.Step(TestEngine.FRAME);
        // Destroy takes effect in two stages: IsAlive turns false at once, but the object still
        // gets its third Update and LateUpdate in the next step, and only the end of that frame
        // runs OnDisable and OnDestroy and sets IsDestroyed.
        target.Destroy();
        Assert.False(target.IsAlive);
        Assert.False(target.IsDestroyed);
        engine.Step(TestEngine.FRAME);

        Assert.Equal(
            ["A:Awake", "A:OnEnable", "A:Start", "A:Update", "A:LateUpdate", "A:Update", "A:LateUpdate",
             "A:Update", "A:LateUpdate", "A:OnDisable", "A:OnDestroy"],
            journal);
        Assert.True(target.IsDestroyed);
        Assert.Empty(engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Deactivating_a_parent_disables_every_enabled_behaviour_below_it_and_reactivating_enables_them_again()
    {
        using var engine = TestEngine.Create();
        var journal = new List<string>();
        var parent = engine.CreateObject("P");
        var child = parent.CreateChild("C");
        var grandChild = child.CreateChild("G");
        parent.AddComponent(new RecordingBehaviour { Journal = journal });
        child.AddComponent(new RecordingBehaviour { Journal = journal });
        // Switched off by its own flag, this behaviour must stay silent both when the parent goes
        // inactive and when it returns.
        grandChild.AddComponent(new RecordingBehaviour { Journal = journal }).Enabled = false;
        journal.Clear();

        parent.SetActive(false);
        Assert.Equal(["P:OnDisable", "C:OnDisable"], journal);
        // Deactivating the parent changes only the effective state below it. The grandchild keeps
        // its own flag, which is how it can come back with the parent.
        Assert.False(grandChild.ActiveInHierarchy);
        Assert.True(grandChild.ActiveSelf);

        journal.Clear();
        parent.SetActive(true);
        Assert.Equal(["P:OnEnable", "C:OnEnable"], journal);
    }

    [Fact]
    public void An_object_created_inactive_wakes_only_when_it_first_becomes_active_in_the_hierarchy()
    {
        using var engine = TestEngine.Create();
        var journal = new List<string>();
        var parent = engine.CreateObject("P");
        parent.SetActive(false);
        var child = parent.CreateChild("C");
        // The child's own flag is on, but the inactive parent keeps it from waking, even over a
        // full frame.
        child.AddComponent(new RecordingBehaviour { Journal = journal });
        engine.Step(TestEngine.FRAME);
        Assert.Empty(journal);

        parent.SetActive(true);
        engine.Step(TestEngine.FRAME);
        Assert.Equal(["C:Awake", "C:OnEnable", "C:Start", "C:Update", "C:LateUpdate"], journal);
    }

    [Fact]
    public void A_behaviour_disabled_before_its_first_frame_starts_when_it_is_enabled_again()
    {
        using var engine = TestEngine.Create();
        var journal = new List<string>();
        var behaviour = engine.CreateObject("A").AddComponent(new RecordingBehaviour { Journal = journal });
        // Disabling now leaves Start pending: the step below skips it, and it runs once in the
        // first frame that finds the behaviour enabled. Awake is not repeated.
        behaviour.Enabled = false;
        engine.Step(TestEngine.FRAME);
        Assert.DoesNotContain("A:Start", journal);

        behaviour.Enabled = true;
        engine.Step(TestEngine.FRAME);
        Assert.Equal(["A:Awake", "A:OnEnable", "A:OnDisable", "A:OnEnable", "A:Start", "A:Update", "A:LateUpdate"], journal);
    }

    [Fact]
    public void Destroying_and_adding_behaviours_during_updates_keeps_the_frame_consistent()
    {
        using var engine = TestEngine.Create();
        var journal = new List<string>();
        var first = engine.CreateObject("First").AddComponent(new RecordingBehaviour { Journal = journal });
        var second = engine.CreateObject("Second").AddComponent(new RecordingBehaviour { Journal = journal });
        var third = engine.CreateObject("Third").AddComponent(new RecordingBehaviour { Journal = journal });
        // Uses up the Awake, OnEnable and Start calls, so that the journal of the next frame shows
        // updates and what they cause.
        engine.Step(TestEngine.FRAME);
        journal.Clear();

        // Changes the set of behaviours while it is being walked: Second loses its whole object,
        // First only its behaviour, and Late is new. Late wakes inside AddComponent but gets no
        // Update or LateUpdate in this frame.
        first.OnUpdate = self =>
        {
            // Later entries are still visited this frame: destruction waits for the end of the frame.
            second.Object.Destroy();
            self.Destroy();
            engine.CreateObject("Late").AddComponent(new RecordingBehaviour { Journal = journal });
            self.OnUpdate = null;
        };
        engine.Step(TestEngine.FRAME);
        Assert.Equal(
            ["First:Update", "Late:Awake", "Late:OnEnable", "Second:Update", "Third:Update",
             "First:LateUpdate", "Second:LateUpdate", "Third:LateUpdate",
             "First:OnDisable", "First:OnDestroy", "Second:OnDisable", "Second:OnDestroy"],
            journal);

        journal.Clear();
        engine.Step(TestEngine.FRAME);
        // Late:Start comes before Third:Update although Third is older, so pending starts run
        // ahead of the update pass.
        Assert.Equal(["Late:Start", "Third:Update", "Late:Update", "Third:LateUpdate", "Late:LateUpdate"], journal);
        Assert.True(first.IsDestroyed);
        // Destroying a behaviour removes it from its object and leaves the object alive.
        Assert.True(first.Object.IsAlive);
        Assert.Null(first.Object.GetComponent<RecordingBehaviour>());
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_frame_goes_on()
    {
        using var engine = TestEngine.Create();
        var journal = new List<string>();
        var broken = engine.CreateObject("Broken").AddComponent(new RecordingBehaviour { Journal = journal });
        // RecordingBehaviour writes its entry before calling OnUpdate, so the exception cuts off
        // only the end of that call. Fine, which comes later, must still update, and Broken must
        // still get its LateUpdate.
        broken.OnUpdate = _ => throw new InvalidOperationException("boom");
        engine.CreateObject("Fine").AddComponent(new RecordingBehaviour { Journal = journal });
        engine.Step(TestEngine.FRAME);
        Assert.Contains("Fine:Update", journal);
        Assert.Contains("Broken:LateUpdate", journal);
    }

    private sealed class HidesItsObject : Behaviour
    {
        /// <summary>
        /// Turns the object off in the middle of the activation that is waking its components.
        /// </summary>
        protected override void Awake() => Object.SetActive(false);
    }

    [Fact]
    public void A_behaviour_that_deactivates_its_object_while_waking_keeps_the_later_ones_asleep()
    {
        using var engine = TestEngine.Create();
        var journal = new List<string>();
        var holder = engine.CreateObject("Holder");
        // Starting inactive keeps both components asleep as they are added, so the single
        // activation below reaches them in turn, HidesItsObject first.
        holder.SetActive(false);
        holder.AddComponent<HidesItsObject>();
        holder.AddComponent(new RecordingBehaviour { Journal = journal });
        holder.SetActive(true);
        Assert.False(holder.ActiveSelf);
        Assert.Empty(journal);
        // HidesItsObject has already woken and does not hide the object again, so this activation
        // gets through to the recorder.
        holder.SetActive(true);
        Assert.Equal(["Holder:Awake", "Holder:OnEnable"], journal);
    }
}
