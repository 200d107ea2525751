/*
 * Fixes the order of work within a frame, along with how time is counted and how the engine's loop
 * ends. In the order test the hooks, overlay, behaviour and routine all append to one shared
 * journal, so its content after a single step is the frame's call order. The other tests step or
 * run a headless engine and read its clock, a pending operation or its quit event.
 */
using Darvok.Runtime.Core;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Runtime.Tests.Core;

public class FrameOrderTests
{
    private sealed class Overlay(List<string> journal) : IOverlayLayer
    {
        public int SortOrder => 0;

        /// <summary>
        /// Claiming the keyboard here is what later makes the reader see no movement, which proves
        /// that overlays get input before behaviours update.
        /// </summary>
        public void HandleInput(Input input)
        {
            journal.Add("overlay input");
            input.ClaimKeyboard();
        }

        public void Draw(ICanvasRenderer canvas)
        {
            journal.Add("overlay draw");
            canvas.DrawText("Hello", new System.Numerics.Vector2(10, 20), 20, Mathematics.Color.White);
        }
    }

    private sealed class Reader : Behaviour
    {
        public List<string> Journal { get; set; } = [];

        /// <summary>
        /// Logs the input state along with the call, so one journal entry checks both the order and
        /// the effect of the overlay's claim.
        /// </summary>
        protected override void Update() => Journal.Add($"update claimed={Input.IsKeyboardClaimed} axis={Input.GetAxisRaw(Darvok.Runtime.Inputs.Input.HORIZONTAL)}");

        protected override void LateUpdate() => Journal.Add("late");
    }

    [Fact]
    public void A_frame_runs_hooks_input_overlays_updates_routines_late_updates_hooks_rendering_and_the_end_in_order()
    {
        using var engine = TestEngine.Create();
        var journal = new List<string>();
        engine.Hooks.Register(FramePoint.BeforeUpdate, "test", () => journal.Add("before"));
        // A second hook with the same name at the same point is refused and the first stays;
        // "twice" must not turn up in the journal.
        Assert.False(engine.Hooks.Register(FramePoint.BeforeUpdate, "test", () => journal.Add("twice")));
        engine.Hooks.Register(FramePoint.AfterUpdate, "test", () => journal.Add("after"));
        engine.Hooks.Register(FramePoint.EndOfFrame, "test", () => journal.Add("end"));
        engine.Rendering.AddOverlay(new Overlay(journal));
        var reader = engine.CreateObject("Reader").AddComponent(new Reader { Journal = journal });
        reader.StartRoutine(Routine(journal));
        // D would normally move the horizontal axis; the expected axis of 0 shows that the claim
        // hides the key from the game.
        engine.Injector().PressKey(Key.D);
        // Drops anything written during setup, so only the one step below is compared.
        journal.Clear();

        engine.Step(TestEngine.FRAME);

        Assert.Equal(["before", "overlay input", "update claimed=True axis=0", "routine", "late", "after", "overlay draw", "end"], journal);
        var canvas = ((Platform.Headless.HeadlessPlatform)engine.Platform).Canvas;
        var text = Assert.Single(canvas.Commands);
        Assert.Equal("Hello", text.Text);
        // Five characters at size 20 measure 60 on the headless canvas, 12 for each.
        Assert.Equal(60, text.Rect.Width, 3);

        Assert.True(engine.Hooks.Unregister(FramePoint.BeforeUpdate, "test"));
        Assert.False(engine.Hooks.IsRegistered(FramePoint.BeforeUpdate, "test"));
    }

    /// <summary>
    /// Yields before it writes, so running up to the first yield logs nothing and each later resume
    /// logs once.
    /// </summary>
    private static System.Collections.IEnumerator Routine(List<string> journal)
    {
        while (true)
        {
            yield return null;
            journal.Add("routine");
        }
    }

    [Fact]
    public void Time_counts_frames_and_both_clocks_and_clamps_long_frames_for_game_time()
    {
        using var engine = TestEngine.Create();
        engine.Step(0.1f, 3);
        Assert.Equal(3, engine.Time.FrameCount);
        Assert.Equal(0.3f, engine.Time.Time, 5);
        engine.Time.TimeScale = 0.5f;
        // Two seconds is over the frame limit. The unscaled delta keeps the full 2, while game
        // time is cut to the maximum first and then halved by the time scale.
        engine.Step(2f);
        Assert.Equal(2f, engine.Time.UnscaledDeltaTime);
        Assert.Equal(engine.Time.MaximumDeltaTime * 0.5f, engine.Time.DeltaTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Time.TimeScale = -1);
    }

    [Fact]
    public void Unloading_unused_assets_completes_at_the_end_of_the_frame()
    {
        using var engine = TestEngine.Create();
        // The request only queues the work; it is still pending until a frame has run to its end.
        var operation = engine.UnloadUnusedAssets();
        Assert.False(operation.IsDone);
        engine.Step(TestEngine.FRAME);
        Assert.True(operation.IsDone);
    }

    /// <summary>
    /// Asks to quit in the given update. The counter passes zero only once, so the request is not
    /// repeated.
    /// </summary>
    private sealed class QuitAfter : Behaviour
    {
        public int Frames { get; set; }

        protected override void Update()
        {
            if (--Frames == 0)
            {
                Engine.Quit();
            }
        }
    }

    [Fact]
    public void Run_loops_in_real_time_until_a_quit_request_and_then_runs_the_quit_handlers()
    {
        // Not in a using block, because Run disposes the engine when it ends, as the refused Step
        // below shows. At 200 frames a second the three frames take about 15 ms.
        var engine = Engine.CreateHeadless(new EngineSettings { DataFolder = TempFolder.Create(), TargetFrameRate = 200 });
        engine.CreateObject("Quitter").AddComponent(new QuitAfter { Frames = 3 });
        var quits = 0;
        engine.Quitting += () => quits++;
        engine.Run();
        // Quit is asked for during the third update, and no fourth frame is started.
        Assert.Equal(3, engine.Time.FrameCount);
        Assert.Equal(1, quits);
        Assert.Throws<ObjectDisposedException>(() => engine.Step(0.1f));
    }
}
