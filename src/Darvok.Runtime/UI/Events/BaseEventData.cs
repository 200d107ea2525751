namespace Darvok.Runtime.UI.Events;

/// <summary>What every UI event carries: the event system that sent it.</summary>
public class BaseEventData(EventSystem eventSystem)
{
    public EventSystem EventSystem { get; } = eventSystem;

    /// <summary>Set by a handler that has dealt with the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
