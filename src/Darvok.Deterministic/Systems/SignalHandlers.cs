using Darvok.Deterministic.Frames;

namespace Darvok.Deterministic.Systems;

/// <summary>The systems of a schedule that implement the signal <typeparamref name="T"/>, in schedule order.</summary>
internal sealed class SignalHandlers<T> where T : class, ISignal
{
    public SignalHandlers(IReadOnlyList<SystemBase> systems)
    {
        var handlers = new List<T>();
        var indices = new List<int>();
        foreach (var system in systems)
        {
            if (system is T handler)
            {
                handlers.Add(handler);
                indices.Add(system.RuntimeIndex);
            }
        }
        Handlers = handlers.ToArray();
        SystemIndices = indices.ToArray();
    }

    public T[] Handlers { get; }

    public int[] SystemIndices { get; }
}

/// <summary>Process-wide small index per signal interface, for the context's handler cache.</summary>
internal static class SignalTypeId
{
    private static int _next;

    internal static int Allocate() => Interlocked.Increment(ref _next) - 1;
}

internal static class SignalTypeId<T> where T : class, ISignal
{
    public static readonly int Id = SignalTypeId.Allocate();
}

/// <summary>
/// The handlers of a signal that are enabled when each is reached: a system disabled by an
/// earlier handler of the same signal is skipped.
/// </summary>
public readonly ref struct SignalEnumerable<T> where T : class, ISignal
{
    private readonly FrameBase _frame;
    private readonly SignalHandlers<T> _handlers;

    internal SignalEnumerable(FrameBase frame, SignalHandlers<T> handlers)
    {
        _frame = frame;
        _handlers = handlers;
    }

    public SignalEnumerator<T> GetEnumerator() => new(_frame, _handlers);
}

public ref struct SignalEnumerator<T> where T : class, ISignal
{
    private readonly FrameBase _frame;
    private readonly T[] _handlers;
    private readonly int[] _indices;
    private int _position;

    internal SignalEnumerator(FrameBase frame, SignalHandlers<T> handlers)
    {
        _frame = frame;
        _handlers = handlers.Handlers;
        _indices = handlers.SystemIndices;
        _position = -1;
    }

    public bool MoveNext()
    {
        while (++_position < _handlers.Length)
        {
            if (_frame.IsSystemEnabled(_indices[_position]))
            {
                return true;
            }
        }
        return false;
    }

    public readonly T Current => _handlers[_position];
}
