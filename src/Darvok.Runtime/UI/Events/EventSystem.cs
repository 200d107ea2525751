using System.Numerics;
using System.Runtime.CompilerServices;
using Darvok.Runtime.Core;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Runtime.UI.Events;

/// <summary>
/// Routes the pointer (mouse, or the first touch: they behave alike), the keyboard and the current
/// gamepad to the UI of one engine. Each frame, before any behaviour updates, it finds the topmost graphic that takes raycasts
/// under the pointer over all canvases and sends enter, exit, down, up, click, drag and scroll to the
/// nearest handler at or above it; it keeps the current selection and sends it select, deselect,
/// navigation, submit, cancel and per-frame updates, and outlines it while it was reached by keys or pad
/// rather than by the pointer. While the pointer is over the UI (or a press that began on
/// it is held) it claims the pointer, so gameplay does not also act on the same click.
/// </summary>
public sealed partial class EventSystem : IOverlayLayer
{
    /// <summary>Pixels the pointer must move with a button held before a drag begins.</summary>
    public const float DRAG_THRESHOLD = 8f;

    private static readonly ConditionalWeakTable<Engine, EventSystem> _systems = [];

    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly List<SceneObject> _hovered = [];
    private readonly List<SceneObject> _hoverScratch = [];
    private readonly List<Selectable> _selectables = [];
    private readonly PointerEventData _pointer;
    private readonly BaseEventData _base;
    private readonly MoveEventData _move;
    private SceneObject? _selected;
    private SceneObject? _pressClickTarget;
    private bool _pressStartedOnUI;
    private bool _touchActive;
    private bool _selectedByPointer;

    private EventSystem(Engine engine)
    {
        _engine = engine;
        _pointer = new PointerEventData(this);
        _base = new BaseEventData(this);
        _move = new MoveEventData(this);
    }

    /// <summary>The event system of <paramref name="engine"/>, made on first use.</summary>
    public static EventSystem For(Engine engine) => _systems.GetValue(engine, e => new EventSystem(e));

    public Engine Engine => _engine;

    public Input Input => _engine.Input;

    /// <summary>Above every canvas: the pointer is routed before any canvas or gameplay looks at it.</summary>
    public int SortOrder => int.MaxValue;

    /// <summary>The selected object (a control clicked or navigated to), or none.</summary>
    public SceneObject? CurrentSelected => _selected;

    /// <summary>Arrow keys, Tab, Enter and Escape (and the pad's D-pad, left stick, A and B) move between, press and leave controls while set.</summary>
    public bool NavigationEnabled { get; set; } = true;

    /// <summary>The pointer as of this frame.</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>True when the pointer is over a graphic that takes raycasts.</summary>
    public bool IsPointerOverUI => _pointer.Hit is not null;

    internal IReadOnlyList<Selectable> Selectables => _selectables;

    /// <summary>Selects <paramref name="target"/> (none clears the selection), sending deselect and select.</summary>
    public void SetSelected(SceneObject? target)
    {
        if (_selected == target)
        {
            return;
        }
        var previous = _selected;
        _selected = target;
        _selectedByPointer = false;
        if (target is not null)
        {
            _restorePending = false;
            Remember(target);
        }
        if (previous is not null && previous.IsAlive)
        {
            Send(previous, _base, static (IDeselectHandler h, BaseEventData e) => h.OnDeselect(e));
        }
        if (target is not null)
        {
            Send(target, _base, static (ISelectHandler h, BaseEventData e) => h.OnSelect(e));
        }
    }

    /// <summary>The topmost graphic under a screen point over every canvas, or none.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var hit = _canvases[i].Raycast(screen);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    public void HandleInput(Input input)
    {
        KeepSelectionReachable();
        ProcessPointer(input);
        ProcessKeyboard(input);
        ProcessGamepad(input);
        ScrollSelectionIntoView();
    }

    void IOverlayLayer.Draw(ICanvasRenderer canvas) => DrawFocusHighlight(canvas);

    /// <summary>
    /// Sends an event to the nearest object at or above <paramref name="start"/> with an enabled handler of
    /// type <typeparamref name="T"/>; returns that object, or none when nothing handles it.
    /// </summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? start, TData data, Action<T, TData> call) where T : class
    {
        var handler = FindHandler<T>(start);
        if (handler is not null)
        {
            Send(handler, data, call);
        }
        return handler;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with an enabled handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var behaviours = t.Object.Behaviours;
            for (var i = 0; i < behaviours.Count; i++)
            {
                if (behaviours[i] is T && behaviours[i].IsActiveAndEnabled)
                {
                    return t.Object;
                }
            }
        }
        return null;
    }

    /// <summary>Calls every enabled handler of type <typeparamref name="T"/> on <paramref name="target"/> itself.</summary>
    public static bool Send<T, TData>(SceneObject target, TData data, Action<T, TData> call) where T : class
    {
        var sent = false;
        var behaviours = target.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is T handler && behaviours[i].IsActiveAndEnabled)
            {
                call(handler, data);
                sent = true;
            }
        }
        return sent;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
            SortCanvases();
        }
        _engine.Rendering.AddOverlay(this);
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void SortCanvases() => _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));

    internal void AddSelectable(Selectable selectable) => _selectables.Add(selectable);

    internal void RemoveSelectable(Selectable selectable) => _selectables.Remove(selectable);

    private void ProcessPointer(Input input)
    {
        bool pressed, released, held;
        Vector2 position;
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            position = touch.Position;
            pressed = touch.Phase == TouchPhase.Began;
            released = touch.Phase == TouchPhase.Ended;
            held = !released;
            _pointer.PointerId = touch.FingerId;
            _pointer.Button = MouseButton.Left;
            if (pressed)
            {
                // A finger lands where it lands: there was no pointer moving there before.
                _pointer.Position = position;
            }
            _touchActive = true;
        }
        else
        {
            if (_touchActive)
            {
                // The finger lifted last frame: nothing hovers any more.
                _touchActive = false;
                _pointer.Hit = null;
                UpdateHover(null);
            }
            position = input.MousePosition;
            pressed = input.GetMouseButtonDown(MouseButton.Left);
            released = input.GetMouseButtonUp(MouseButton.Left);
            held = input.GetMouseButton(MouseButton.Left) || released;
            _pointer.PointerId = -1;
            _pointer.Button = MouseButton.Left;
        }
        _pointer.Delta = position - _pointer.Position;
        _pointer.Position = position;
        _pointer.ScrollDelta = input.MouseScrollDelta;
        var hit = Raycast(position);
        _pointer.Hit = hit;
        var hitObject = hit?.Object;
        UpdateHover(hitObject);

        if (pressed)
        {
            Press(hitObject);
        }
        if (_pointer.IsPressed && held)
        {
            Drag();
        }
        if (released && _pointer.IsPressed)
        {
            Release(hitObject);
        }
        if (_pointer.ScrollDelta != Vector2.Zero && hitObject is not null)
        {
            _pointer.Reset();
            ExecuteHierarchy(hitObject, _pointer, static (IScrollHandler h, PointerEventData e) => h.OnScroll(e));
        }
        if (hit is not null || _pressStartedOnUI)
        {
            input.ClaimPointer();
        }
        if (released)
        {
            _pressStartedOnUI = false;
        }
        if (input.TouchCount > 0 && released)
        {
            _pointer.Hit = null;
            UpdateHover(null);
        }
    }

    private void Press(SceneObject? hitObject)
    {
        _pointer.Reset();
        _pointer.IsPressed = true;
        _pointer.IsDragging = false;
        _pointer.PressPosition = _pointer.Position;
        _pressStartedOnUI = hitObject is not null;
        var press = ExecuteHierarchy(hitObject, _pointer, static (IPointerDownHandler h, PointerEventData e) => h.OnPointerDown(e));
        _pressClickTarget = FindHandler<IPointerClickHandler>(hitObject);
        _pointer.PointerPress = press ?? _pressClickTarget;
        _pointer.PointerDrag = FindHandler<IDragHandler>(hitObject);
        if (_pointer.PointerDrag is { } drag)
        {
            Send(drag, _pointer, static (IInitializePotentialDragHandler h, PointerEventData e) => h.OnInitializePotentialDrag(e));
        }
        // Pressing selects the control pressed, and pressing elsewhere drops the selection.
        var selectable = FindHandler<ISelectHandler>(hitObject);
        if (selectable?.GetComponent<Selectable>() is { } control && !control.IsInteractable())
        {
            selectable = null;
        }
        _restorePending = false;
        SetSelected(selectable);
        _selectedByPointer = selectable is not null;
    }

    private void Drag()
    {
        var drag = _pointer.PointerDrag;
        if (drag is null || !drag.IsAlive)
        {
            return;
        }
        if (!_pointer.IsDragging && Vector2.Distance(_pointer.Position, _pointer.PressPosition) >= DRAG_THRESHOLD)
        {
            _pointer.IsDragging = true;
            _pointer.Reset();
            Send(drag, _pointer, static (IBeginDragHandler h, PointerEventData e) => h.OnBeginDrag(e));
            if (_pointer.PointerPress is { } press && press != drag)
            {
                // The press turned into a drag of something else (a list under a button): the button lets go.
                Send(press, _pointer, static (IPointerUpHandler h, PointerEventData e) => h.OnPointerUp(e));
                _pointer.PointerPress = null;
            }
            _pressClickTarget = null;
        }
        if (_pointer.IsDragging && _pointer.Delta != Vector2.Zero)
        {
            _pointer.Reset();
            Send(drag, _pointer, static (IDragHandler h, PointerEventData e) => h.OnDrag(e));
        }
    }

    private void Release(SceneObject? hitObject)
    {
        _pointer.Reset();
        if (_pointer.PointerPress is { } press && press.IsAlive)
        {
            Send(press, _pointer, static (IPointerUpHandler h, PointerEventData e) => h.OnPointerUp(e));
        }
        var clickTarget = FindHandler<IPointerClickHandler>(hitObject);
        if (clickTarget is not null && clickTarget == _pressClickTarget)
        {
            _pointer.ClickCount++;
            Send(clickTarget, _pointer, static (IPointerClickHandler h, PointerEventData e) => h.OnPointerClick(e));
        }
        if (_pointer.IsDragging && _pointer.PointerDrag is { } drag && drag.IsAlive)
        {
            Send(drag, _pointer, static (IEndDragHandler h, PointerEventData e) => h.OnEndDrag(e));
        }
        _pointer.IsPressed = false;
        _pointer.IsDragging = false;
        _pointer.PointerPress = null;
        _pointer.PointerDrag = null;
        _pressClickTarget = null;
    }

    private void UpdateHover(SceneObject? hitObject)
    {
        var chain = _hoverScratch;
        chain.Clear();
        for (var t = hitObject?.Transform; t is not null; t = t.Parent)
        {
            chain.Add(t.Object);
        }
        for (var i = 0; i < _hovered.Count; i++)
        {
            var old = _hovered[i];
            if (!chain.Contains(old) && old.IsAlive)
            {
                Send(old, _pointer, static (IPointerExitHandler h, PointerEventData e) => h.OnPointerExit(e));
            }
        }
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var now = chain[i];
            if (!_hovered.Contains(now))
            {
                Send(now, _pointer, static (IPointerEnterHandler h, PointerEventData e) => h.OnPointerEnter(e));
            }
        }
        _hovered.Clear();
        _hovered.AddRange(chain);
    }

    private void ProcessKeyboard(Input input)
    {
        if (_selected is not null)
        {
            _base.Reset();
            Send(_selected, _base, static (IUpdateSelectedHandler h, BaseEventData e) => h.OnUpdateSelected(e));
        }
        if (!NavigationEnabled)
        {
            return;
        }
        if (input.GetKeyDown(Key.Tab))
        {
            var backwards = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            var next = Navigation.NextInReadingOrder(this, _selected?.GetComponent<Selectable>(), backwards);
            if (next is not null)
            {
                SetSelected(next.Object);
            }
            return;
        }
        if (_selected is null || input.IsKeyboardClaimed)
        {
            return;
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space))
        {
            Submit();
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            Cancel(input);
            return;
        }
        MoveDirection? direction = input.GetKeyDownOrRepeat(Key.Left) ? MoveDirection.Left
            : input.GetKeyDownOrRepeat(Key.Right) ? MoveDirection.Right
            : input.GetKeyDownOrRepeat(Key.Up) ? MoveDirection.Up
            : input.GetKeyDownOrRepeat(Key.Down) ? MoveDirection.Down
            : null;
        if (direction is { } move)
        {
            Move(move);
        }
    }

    private void Submit()
    {
        _base.Reset();
        Send(_selected!, _base, static (ISubmitHandler h, BaseEventData e) => h.OnSubmit(e));
    }

    /// <summary>A cancel the UI dealt with (closing a list, say) is not also the screen's back action.</summary>
    private void Cancel(Input input)
    {
        _base.Reset();
        ExecuteHierarchy(_selected, _base, static (ICancelHandler h, BaseEventData e) => h.OnCancel(e));
        if (_base.Used)
        {
            input.ClaimButton(Input.CANCEL);
        }
    }

    private void Move(MoveDirection direction)
    {
        _move.Reset();
        _move.Direction = direction;
        Send(_selected!, _move, static (IMoveHandler h, MoveEventData e) => h.OnMove(e));
    }
}
