namespace Darvok.Runtime.UI.Events;

// The handlers a behaviour implements to hear the UI's events. Pointer events go to the nearest handler
// at or above the topmost graphic under the pointer; selection events to the selected object.

public interface IEventHandler
{
}

public interface IPointerEnterHandler : IEventHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IInitializePotentialDragHandler : IEventHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler : IEventHandler
{
    void OnScroll(PointerEventData eventData);
}

public interface ISelectHandler : IEventHandler
{
    void OnSelect(BaseEventData eventData);
}

public interface IDeselectHandler : IEventHandler
{
    void OnDeselect(BaseEventData eventData);
}

/// <summary>Called every frame while selected, before behaviours update (text fields read the keyboard here).</summary>
public interface IUpdateSelectedHandler : IEventHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}

/// <summary>Enter (or Space, or the pad's A) pressed while selected.</summary>
public interface ISubmitHandler : IEventHandler
{
    void OnSubmit(BaseEventData eventData);
}

/// <summary>An arrow key, or the pad's D-pad or left stick, pushed while selected (repeating while held).</summary>
public interface IMoveHandler : IEventHandler
{
    void OnMove(MoveEventData eventData);
}

/// <summary>Escape or the pad's B pressed while selected (sent to the nearest handler at or above the selection).</summary>
public interface ICancelHandler : IEventHandler
{
    /// <summary>Call <see cref="BaseEventData.Use"/> when dealt with: the "Cancel" button then reads idle this frame.</summary>
    void OnCancel(BaseEventData eventData);
}
