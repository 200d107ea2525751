/*
 * Drives the engine's tweens with hand-fed time steps, so each expected value can be worked out
 * from the sum of the steps. A test creates a fresh engine, builds tweens whose setters write to
 * local variables, steps, and then reads those variables. Nothing moves between steps, so the
 * order of steps, assignments and checks is part of each test.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Tests.Support;
using Darvok.Runtime.Tweening;

namespace Darvok.Runtime.Tests.Tweening;

public class TweenTests
{
    [Fact]
    public void A_tween_waits_for_its_delay_reads_its_start_value_then_and_lands_exactly_on_the_end()
    {
        using var engine = TestEngine.Create();
        var value = 0f;
        var completed = 0;
        var tween = engine.Tweens.To(() => value, v => value = v, 10f, 1f);
        tween.SetDelay(0.2f).SetEase(Ease.Linear).OnComplete(() => completed++);
        engine.Step(0.1f);
        // Changed while the delay still runs. The tween must start from this 2, so half its second
        // gives 2 + 8 * 0.5 = 6; a start read at creation would give 5.
        value = 2f;
        engine.Step(0.1f);
        Assert.Equal(2f, value, 4);
        engine.Step(0.5f);
        Assert.Equal(6f, value, 3);
        engine.Step(0.7f);
        // The last step overshoots the end by 0.2 s, and the comparison has no tolerance: the end
        // value itself must be written.
        Assert.Equal(10f, value);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, completed);
        Assert.Equal(0, engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_game_is_paused_and_scaled_ones_wait()
    {
        using var engine = TestEngine.Create();
        engine.Time.TimeScale = 0;
        var position = Vector3.Zero;
        var colour = Color.Black;
        engine.Tweens.To(() => position, p => position = p, new Vector3(1, 2, 3), 0.5f).SetEase(Ease.Linear).SetUpdate(unscaledTime: true);
        // Has no SetUpdate call, so it follows the time scale of 0 and stays black.
        engine.Tweens.To(() => colour, c => colour = c, Color.White, 0.5f);
        engine.Step(0.25f);
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), position);
        Assert.Equal(Color.Black, colour);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_complete_jumps_to_the_end()
    {
        using var engine = TestEngine.Create();
        float a = 0, b = 0;
        var killed = engine.Tweens.Float(0, 1, 1, v => a = v).SetEase(Ease.Linear);
        var completed = engine.Tweens.Float(0, 1, 1, v => b = v).SetTarget("b");
        engine.Step(0.5f);
        killed.Kill();
        // The count is 1 because only the second tween carries the target "b".
        Assert.Equal(1, engine.Tweens.Kill("b", complete: true));
        // Another half second would carry the killed tween on to 1 if it were still running.
        engine.Step(0.5f);
        Assert.Equal(0.5f, a, 4);
        Assert.True(killed.IsKilled);
        Assert.Equal(1f, b);
        Assert.True(completed.IsComplete);
    }

    [Fact]
    public void A_sequence_plays_appended_tweens_in_turn_joined_ones_together_and_callbacks_at_their_place()
    {
        using var engine = TestEngine.Create();
        float x = 0, y = 0, z = 0;
        var log = new List<string>();
        var sequence = engine.Tweens.Sequence();
        sequence.Append(engine.Tweens.Float(0, 1, 1, v => x = v).SetEase(Ease.Linear))
            .Join(engine.Tweens.Float(0, 2, 1, v => y = v).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"middle x={x}"))
            .AppendInterval(0.5f)
            .Append(engine.Tweens.Float(0, 3, 1, v => z = v).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("done"));
        // The joined pair takes 1 s, the interval 0.5 s and the last tween 1 s; the callback adds
        // no time.
        Assert.Equal(2.5f, sequence.Duration);

        engine.Step(0.5f);
        Assert.Equal((0.5f, 1f, 0f), (x, y, z));
        // Runs from 0.5 s to 1.5 s, crossing the callback at 1 s inside a single step. The
        // callback must still see x at its final 1, not at a value from before the step.
        engine.Step(1f);
        Assert.Equal((1f, 2f, 0f), (x, y, z));
        Assert.Equal(["middle x=1"], log);
        engine.Step(0.5f);
        Assert.Equal(1.5f, z, 4);
        engine.Step(1f);
        Assert.Equal(3f, z);
        Assert.Equal(["middle x=1", "done"], log);
    }

    [Fact]
    public void Yoyo_loops_run_back_and_forth_and_linked_tweens_die_with_their_object()
    {
        using var engine = TestEngine.Create();
        var value = 0f;
        engine.Tweens.Float(0, 1, 1, v => value = v).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // Two steps of 0.75 s reach 1.5 s, half way through the backward loop.
        engine.Step(0.75f, 2);
        Assert.Equal(0.5f, value, 4);
        engine.Step(1f);
        Assert.Equal(0f, value);

        var owner = engine.CreateObject("Owner");
        // Lasts 10 s, so the two short steps below cannot finish it and only the link can end it.
        var linked = engine.Tweens.Float(0, 1, 10, _ => { }).SetLink(owner);
        owner.Destroy();
        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.True(linked.IsKilled);
    }
}
