/*
 * Checks when routines resume and how they end. A host behaviour starts iterator bodies, the
 * engine steps them frame by frame, and the bodies record FrameCount or log entries that are
 * compared with the expected frames. FrameCount is 0 until the first Step, and a frame lasts 0.1 s
 * of real time, which the expected numbers rely on. Setup hands over an engine that the calling
 * test must dispose.
 */
using System.Collections;
using Darvok.Runtime.Routines;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Runtime.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// Adds nothing to Behaviour; it exists so that routines have an owner whose disabling and
    /// destruction can be tested.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    private static (Darvok.Runtime.Core.Engine Engine, Host Host) Setup()
    {
        var engine = TestEngine.Create();
        return (engine, engine.CreateObject("Host").AddComponent<Host>());
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_then_once_per_frame()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var steps = new List<long>();
        IEnumerator Body()
        {
            for (var i = 0; i < 3; i++)
            {
                steps.Add(engine.Time.FrameCount);
                yield return null;
            }
        }
        var routine = host.StartRoutine(Body());
        Assert.Equal([0L], steps);
        engine.Step(TestEngine.FRAME, 3);
        Assert.Equal([0L, 1L, 2L], steps);
        // The third step resumes the body after its last yield. The loop then ends without
        // recording anything, and that is when the routine stops running.
        Assert.False(routine.IsRunning);
    }

    /// <summary>
    /// The wait counts scaled time. At scale 1 a frame adds 0.1 s, so 0.25 s ends on frame 3; at
    /// 0.5 it adds 0.05 s, which takes 5 frames; at 2 it adds 0.2 s, so frame 2 is the first to
    /// reach 0.25 s. A wait met exactly, such as 0.3 s on frame 3, doesn't cost another frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 3)]
    [InlineData(1f, 0.3f, 3)]
    [InlineData(0.5f, 0.25f, 5)]
    [InlineData(2f, 0.25f, 2)]
    public void Game_time_waits_follow_the_time_scale_and_resume_on_the_first_frame_past_the_wait(float timeScale, float seconds, int expectedFrame)
    {
        var (engine, host) = Setup();
        using var _ = engine;
        engine.Time.TimeScale = timeScale;
        long resumedAt = -1;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(seconds);
            resumedAt = engine.Time.FrameCount;
        }
        host.StartRoutine(Body());
        engine.Step(TestEngine.FRAME, 10);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void Real_time_waits_go_on_while_game_time_is_paused()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        engine.Time.TimeScale = 0;
        long realAt = -1, gameAt = -1;
        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(0.35f);
            realAt = engine.Time.FrameCount;
        }
        IEnumerator Game()
        {
            yield return new WaitForSeconds(0.05f);
            gameAt = engine.Time.FrameCount;
        }
        host.StartRoutine(Real());
        host.StartRoutine(Game());
        engine.Step(TestEngine.FRAME, 6);
        // Real time reaches 0.4 s on frame 4, the first past 0.35 s. Frames are still counted at
        // scale 0, but game time stays at 0, so the shorter wait never ends.
        Assert.Equal(4, realAt);
        Assert.Equal(-1, gameAt);
        Assert.Equal(0, engine.Time.Time);
        Assert.Equal(0.6f, engine.Time.UnscaledTime, 4);
    }

    [Fact]
    public void Conditions_nested_routines_and_tasks_hold_a_routine_until_they_are_done()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var flag = false;
        var task = new TaskCompletionSource();
        var log = new List<string>();
        IEnumerator Child()
        {
            yield return null;
            yield return null;
            log.Add($"child done {engine.Time.FrameCount}");
        }
        IEnumerator Parent()
        {
            yield return new WaitUntil(() => flag);
            log.Add($"flag {engine.Time.FrameCount}");
            yield return Child();
            log.Add($"after child {engine.Time.FrameCount}");
            yield return new WaitForTask(task.Task);
            log.Add($"after task {engine.Time.FrameCount}");
            yield return new WaitWhile(() => flag);
            log.Add($"end {engine.Time.FrameCount}");
        }
        host.StartRoutine(Parent());
        engine.Step(TestEngine.FRAME, 2);
        flag = true;
        engine.Step(TestEngine.FRAME, 4);
        task.SetResult();
        engine.Step(TestEngine.FRAME);
        flag = false;
        engine.Step(TestEngine.FRAME);
        // The flag is set after frame 2 and seen on frame 3, where the child starts at once. Its
        // two yields end on frame 5, and the parent goes on one frame later, on 6. The task
        // finishes before frame 7, and the flag is cleared before frame 8.
        Assert.Equal(["flag 3", "child done 5", "after child 6", "after task 7", "end 8"], log);
    }

    [Fact]
    public void Routines_stop_one_by_one_all_at_once_and_with_their_behaviour_and_their_finally_blocks_run()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var cleaned = new List<string>();
        IEnumerator Forever(string name)
        {
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                cleaned.Add(name);
            }
        }
        var a = host.StartRoutine(Forever("a"));
        host.StartRoutine(Forever("b"));
        // Stopping disposes the iterator straight away, so its finally block runs before the next
        // step. This works because starting already ran the body to the yield inside the try; a
        // body not yet entered would have no finally to run.
        host.StopRoutine(a);
        Assert.Equal(["a"], cleaned);
        engine.Step(TestEngine.FRAME);
        host.StopAllRoutines();
        Assert.Equal(["a", "b"], cleaned);
        Assert.Equal(0, engine.Routines.RunningCount);

        var c = host.StartRoutine(Forever("c"));
        // Disabling the behaviour stops its routines at once, and enabling it again doesn't bring
        // them back.
        host.Enabled = false;
        Assert.False(c.IsRunning);
        host.Enabled = true;
        var d = host.StartRoutine(Forever("d"));
        host.Object.Destroy();
        // The step lets the destruction take effect before the routine is checked.
        engine.Step(TestEngine.FRAME);
        Assert.False(d.IsRunning);
        Assert.Equal(["a", "b", "c", "d"], cleaned);

        // Starting on a destroyed host doesn't throw or return null: the caller gets a routine
        // that isn't running.
        Assert.False(host.StartRoutine(Forever("e")).IsRunning);
    }

    [Fact]
    public void A_routine_may_stop_itself_from_inside_its_own_step()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        Routine? self = null;
        var after = false;
        IEnumerator Body()
        {
            // The first part runs inside StartRoutine, before self is assigned, so this yield is
            // needed to delay Stop until the next frame.
            yield return null;
            self!.Stop();
            // Stop doesn't cut off the step in progress: the body runs on to this yield and is
            // then not resumed.
            yield return null;
            after = true;
        }
        self = host.StartRoutine(Body());
        engine.Step(TestEngine.FRAME, 3);
        Assert.False(self.IsRunning);
        Assert.False(after);
    }
}
