/*
 * Holds its listeners in an array that is replaced on each change and never edited in place, so a
 * raise under way finishes over the array it started with.
 */
namespace Darvok.Runtime.UI.Events;

/// <summary>A list of listeners called with a value (a slider's new value, say).</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action<T> listener)
    {
        // Finds the first equal delegate, so a listener added twice needs two removals; an unknown
        // one changes nothing.
        var index = Array.IndexOf(_listeners, listener);
        if (index >= 0)
        {
            _listeners = [.. _listeners[..index], .. _listeners[(index + 1)..]];
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        foreach (var listener in _listeners)
        {
            listener(value);
        }
    }
}
