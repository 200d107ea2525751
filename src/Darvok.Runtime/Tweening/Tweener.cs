/*
 * Creates value tweens and sequences, holds the top-level ones in a running list and moves them
 * forward each time Update is called. Walks go over a copy in the shared scratch list, so a
 * callback that starts a tween doesn't disturb the iteration; the new tween first advances in the
 * next Update. Finished and killed tweens stay listed until Update sweeps them out, while tweens
 * placed in a sequence leave the list and are driven by that sequence.
 */
using System.Numerics;
using Darvok.Runtime.Core;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Mathematics;

namespace Darvok.Runtime.Tweening;

/// <summary>Creates tweens and advances every running one once per frame, in game or real time.</summary>
public sealed class Tweener
{
    private static readonly LogGroup _log = Log.For("Tweens");

    private readonly GameTime _time;
    private readonly List<Tween> _running = [];
    private readonly List<Tween> _scratch = [];

    internal Tweener(GameTime time)
    {
        _time = time;
    }

    /// <summary>
    /// Counts paused tweens, and finished ones not yet swept out; tweens inside a sequence are not
    /// counted.
    /// </summary>
    public int ActiveCount => _running.Count;

    /// <summary>
    /// The interpolation isn't clamped, so an eased value beyond 1 overshoots: from 10 to 20 at 1.1
    /// gives 21.
    /// </summary>
    public ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Start(new ValueTween<float>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Start(new ValueTween<Vector2>(getter, setter, end, duration, Vector2.Lerp));

    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Start(new ValueTween<Vector3>(getter, setter, end, duration, Vector3.Lerp));

    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Start(new ValueTween<Color>(getter, setter, end, duration, Color.Lerp));

    /// <summary>A tween of a plain number from <paramref name="from"/> to <paramref name="to"/>, reported through <paramref name="setter"/>.</summary>
    public ValueTween<float> Float(float from, float to, float duration, Action<float> setter) =>
        To(() => from, setter, to, duration).From(from);

    public Sequence Sequence()
    {
        var sequence = new Sequence(this);
        // Replaces the OutQuad default, in line with Sequence.Apply, which places its children by
        // linear progress.
        sequence.SetEase(Ease.Linear);
        _running.Add(sequence);
        return sequence;
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var killed = 0;
        _scratch.AddRange(_running);
        foreach (var tween in _scratch)
        {
            // Targets match by Equals, not only by reference. The active check keeps finished
            // tweens that are still listed out of the count.
            if (Equals(tween.Target, target) && tween.IsActive)
            {
                tween.Kill(complete);
                killed++;
            }
        }
        _scratch.Clear();
        return killed;
    }

    public void KillAll(bool complete = false)
    {
        _scratch.AddRange(_running);
        foreach (var tween in _scratch)
        {
            tween.Kill(complete);
        }
        _scratch.Clear();
        _running.Clear();
    }

    /// <summary>Takes a tween out of the loop because a sequence now drives it.</summary>
    internal void Adopt(Tween tween)
    {
        // Left in the list, the tween would be advanced both here and by its sequence.
        tween.IsNested = true;
        _running.Remove(tween);
    }

    internal void Update()
    {
        if (_running.Count == 0)
        {
            return;
        }
        _scratch.AddRange(_running);
        foreach (var tween in _scratch)
        {
            // Checked before advancing, so the setter isn't called for an object that is destroyed
            // or about to be; Advance then ignores the killed tween.
            if (tween.Link is { IsAlive: false } && tween.IsActive)
            {
                tween.Kill();
            }
            try
            {
                tween.Advance(tween.UsesUnscaledTime ? _time.UnscaledDeltaTime : _time.DeltaTime);
            }
            catch (Exception error)
            {
                // An exception from a setter or callback ends only this tween, and the others
                // still advance this frame.
                _log.Error($"Tween failed and was killed: {error}");
                tween.Kill();
            }
        }
        _scratch.Clear();
        // Sweeping after the walk also drops tweens that were killed or completed since the last
        // Update.
        _running.RemoveAll(static t => !t.IsActive);
    }

    private T Start<T>(T tween) where T : Tween
    {
        _running.Add(tween);
        return tween;
    }
}
