using System.Numerics;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Runtime.UI.Events;

/// <summary>The pointer (mouse or first touch) as the UI sees it; positions in screen pixels from the top left.</summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in screen pixels (y down).</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public MouseButton Button { get; internal set; } = MouseButton.Left;

    /// <summary>-1 for the mouse, else the finger's id.</summary>
    public int PointerId { get; internal set; } = -1;

    /// <summary>The topmost graphic under the pointer this frame.</summary>
    public Graphic? Hit { get; internal set; }

    /// <summary>The object that took the press (handled pointer down), if any.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that is being dragged, if any.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool IsDragging { get; internal set; }

    public bool IsPressed { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    public int ClickCount { get; internal set; }
}
