namespace Darvok.Runtime.Tweening;

/// <summary>Moves a value from its value when the tween starts to <see cref="EndValue"/>.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;
    private bool _hasFixedStart;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        EndValue = end;
        Duration = Math.Max(0, duration);
    }

    public T EndValue { get; }

    /// <summary>Starts from <paramref name="start"/> instead of the value found when the tween starts.</summary>
    public ValueTween<T> From(T start)
    {
        _start = start;
        _hasFixedStart = true;
        return this;
    }

    private protected override void Begin()
    {
        if (!_hasFixedStart)
        {
            _start = _getter();
        }
    }

    private protected override void Apply(float progress, float eased) => _setter(_lerp(_start, EndValue, eased));
}
