/*
 * Records UI events in order, so that tests can compare the exact sequence as plain strings. The
 * event system calls the handler methods, and each passes a fixed word to Add, which puts the
 * object's name in front. Implementing a handler interface also makes the object a target for that
 * event: with this component attached, a box can be dragged, scrolled and selected.
 */
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI.Events;

namespace Darvok.Runtime.Tests.UI;

/// <summary>Writes every UI event it receives into a shared list, as "name:event".</summary>
internal sealed class EventLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISelectHandler, IDeselectHandler, ISubmitHandler
{
    /// <summary>
    /// Settable so that several objects can write to one list, which keeps the order of events
    /// between them.
    /// </summary>
    public List<string> Entries { get; set; } = [];

    private void Add(string what) => Entries.Add($"{Name}:{what}");

    public void OnPointerEnter(PointerEventData eventData) => Add("enter");

    public void OnPointerExit(PointerEventData eventData) => Add("exit");

    public void OnPointerDown(PointerEventData eventData) => Add("down");

    public void OnPointerUp(PointerEventData eventData) => Add("up");

    public void OnPointerClick(PointerEventData eventData) => Add("click");

    public void OnBeginDrag(PointerEventData eventData) => Add("begin-drag");

    public void OnDrag(PointerEventData eventData) => Add("drag");

    public void OnEndDrag(PointerEventData eventData) => Add("end-drag");

    public void OnScroll(PointerEventData eventData) => Add("scroll");

    public void OnSelect(BaseEventData eventData) => Add("select");

    public void OnDeselect(BaseEventData eventData) => Add("deselect");

    public void OnSubmit(BaseEventData eventData) => Add("submit");
}
