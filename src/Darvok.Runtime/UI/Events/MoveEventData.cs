namespace Darvok.Runtime.UI.Events;

/// <summary>A navigation key pressed while a control is selected.</summary>
public sealed class MoveEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public MoveDirection Direction { get; internal set; }
}
