namespace Darvok.Runtime.Tweening;

/// <summary>Tweens and callbacks placed on one timeline: appended one after another, joined to run together, or inserted at a time.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween? Tween, Action? Callback)> _items = [];
    private float _lastAppendStart;
    private float _localTime = -1;

    internal Sequence(Tweener owner)
    {
        Owner = owner;
    }

    internal Tweener Owner { get; }

    /// <summary>Adds <paramref name="tween"/> after everything appended so far.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween, isAppend: true);

    /// <summary>Adds <paramref name="tween"/> starting with the last appended one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween, isAppend: false);

    public Sequence Insert(float time, Tween tween) => Insert(time, tween, isAppend: false);

    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _items.Add((Duration, null, callback));
        return this;
    }

    public Sequence InsertCallback(float time, Action callback)
    {
        _items.Add((time, null, callback));
        return this;
    }

    private Sequence Insert(float time, Tween tween, bool isAppend)
    {
        Owner.Adopt(tween);
        _items.Add((time, tween, null));
        if (isAppend)
        {
            _lastAppendStart = time;
        }
        Duration = Math.Max(Duration, time + tween.TotalDuration);
        return this;
    }

    private protected override void Begin()
    {
    }

    private protected override void Apply(float progress, float eased)
    {
        // The sequence's own ease is linear time: its children carry their own curves.
        var time = progress * Duration;
        foreach (var (start, tween, callback) in _items)
        {
            if (time < start)
            {
                continue;
            }
            if (callback is not null)
            {
                if (_localTime < start)
                {
                    callback();
                }
                continue;
            }
            if (tween is { IsActive: true })
            {
                tween.SetElapsed(time - start, forceEnd: time >= start + tween.TotalDuration);
            }
        }
        _localTime = time;
    }
}
