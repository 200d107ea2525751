namespace Darvok.Runtime.UI.Events;

/// <summary>
/// A list of listeners a control calls (a click, say). Listeners added or removed while it is being
/// raised take effect from the next time.
/// </summary>
public sealed class UIEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action listener)
    {
        var index = Array.IndexOf(_listeners, listener);
        if (index >= 0)
        {
            _listeners = [.. _listeners[..index], .. _listeners[(index + 1)..]];
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        foreach (var listener in _listeners)
        {
            listener();
        }
    }
}
