/*
 * Turns pointer, selection and move events into the flags IsPointerInside, IsPointerDown and
 * HasSelection, from which CurrentState is worked out on each read. LateUpdate calls ApplyState,
 * which sends the animator a trigger when the state differs from the last one sent, or moves the
 * tint towards the state's colour and writes it to TargetGraphic. Enabling registers the control
 * with the EventSystem and disabling unregisters it and clears the flags, so a control comes back
 * without an old press or hover.
 */
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI.Events;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Runtime.UI.Controls;

/// <summary>
/// Base of the controls: interactable or not (also through canvas groups above it), tinting its
/// <see cref="TargetGraphic"/> by state, selectable by the pointer and by keyboard navigation.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private RectTransform? _rect;
    private bool _interactable = true;
    private Mathematics.Color _tint = Mathematics.Color.White;
    /// <summary>
    /// While false, the next ApplyState takes the state's colour at once instead of fading from an
    /// old tint.
    /// </summary>
    private bool _tintStarted;
    /// <summary>
    /// The state whose trigger was last sent; null before the first, so that even Normal gets its
    /// trigger.
    /// </summary>
    private SelectionState? _animatedState;
    private Animation.Animator? _animator;
    /// <summary>
    /// Remembers that the search was made, so a control without an animator does not search again
    /// on each read.
    /// </summary>
    private bool _animatorLooked;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }
            _interactable = value;
            if (!value && IsAttached)
            {
                EventSystem.LoseSelection(Object);
            }
            ApplyState(instant: true);
        }
    }

    public Graphic? TargetGraphic { get; set; }

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public AnimationTriggers AnimationTriggers { get; set; } = new();

    /// <summary>The animator on the control's object, which an animation transition drives; none when there is none.</summary>
    public Animation.Animator? Animator
    {
        get
        {
            if (!_animatorLooked && IsAttached)
            {
                _animator = GetComponent<Animation.Animator>();
                _animatorLooked = true;
            }
            return _animator;
        }
    }

    /// <summary>Whether Tab and the arrow keys stop at this control.</summary>
    public bool Navigable { get; set; } = true;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool HasSelection { get; private set; }

    public EventSystem EventSystem => EventSystem.For(Engine);

    /// <summary>
    /// The order is the priority. A press counts only while the pointer is inside: dragging out of
    /// an unselected control shows Normal, and coming back with the button held shows Pressed
    /// again.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown && IsPointerInside ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    internal bool IsNavigable => Navigable && IsActiveAndEnabled && IsInteractable();

    /// <summary>Interactable itself and allowed by every canvas group above it.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(RectTransform);

    public void Select()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            EventSystem.SetSelected(Object);
        }
    }

    /// <summary>The control an arrow key leads to from here, or none.</summary>
    public Selectable? FindSelectable(MoveDirection direction) => Navigation.InDirection(EventSystem, this, direction);

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // Only the start of a press depends on being interactable; OnPointerUp clears the flag
        // regardless, so a control switched off in mid-press does not stay pressed.
        if (IsInteractable())
        {
            IsPointerDown = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPointerDown = false;

    public virtual void OnSelect(BaseEventData eventData) => HasSelection = true;

    public virtual void OnDeselect(BaseEventData eventData) => HasSelection = false;

    public virtual void OnMove(MoveEventData eventData)
    {
        var next = FindSelectable(eventData.Direction);
        // With no neighbour in that direction the event is left unused and the selection stays
        // here.
        if (next is not null)
        {
            next.Select();
            eventData.Use();
        }
    }

    /// <summary>
    /// The state is polled, so a change in a canvas group above shows without that group having to
    /// notify the control.
    /// </summary>
    protected override void LateUpdate() => ApplyState(instant: false);

    internal override void OnEngineEnable()
    {
        EventSystem.AddSelectable(this);
        _tintStarted = false;
    }

    internal override void OnEngineDisable()
    {
        EventSystem.RemoveSelectable(this);
        IsPointerInside = false;
        IsPointerDown = false;
        // Tested before the flag is cleared, since it decides whether the event system has to drop
        // this object.
        if (HasSelection)
        {
            EventSystem.LoseSelection(Object);
        }
        HasSelection = false;
        if (TargetGraphic is not null)
        {
            TargetGraphic.TintColor = Mathematics.Color.White;
        }
    }

    internal override void OnClonedFrom(Behaviour source)
    {
        // The copy must find the components on its own object and send its own first trigger.
        _rect = null;
        _animator = null;
        _animatorLooked = false;
        _animatedState = null;
    }

    private void ApplyState(bool instant)
    {
        if (Transition == SelectionTransition.Animation && IsAttached)
        {
            var state = CurrentState;
            // The state is recorded only once an animator is found, so the trigger is not lost
            // while there is none.
            if (state != _animatedState && Animator is { } animator)
            {
                _animatedState = state;
                animator.SetTrigger(AnimationTriggers.For(state));
            }
            return;
        }
        if (TargetGraphic is null || Transition != SelectionTransition.ColorTint || !IsAttached)
        {
            return;
        }
        var target = Colors.For(CurrentState);
        var duration = Colors.FadeDuration;
        if (instant || !_tintStarted || duration <= 0f)
        {
            _tint = target;
            _tintStarted = true;
        }
        else if (_tint != target)
        {
            // Each channel moves linearly and a full 0 to 1 change takes the fade duration. With
            // 0.1 s and a 0.016 s frame the step is 0.16, so 1 to 0.5 runs 0.84, 0.68, 0.52, 0.5.
            // Unscaled time keeps fades running when game time is slowed or stopped.
            var step = Time.UnscaledDeltaTime / duration;
            _tint = new Mathematics.Color(
                Toward(_tint.R, target.R, step),
                Toward(_tint.G, target.G, step),
                Toward(_tint.B, target.B, step),
                Toward(_tint.A, target.A, step));
        }
        TargetGraphic.TintColor = _tint;
    }

    /// <summary>
    /// Min and Max stop the last step at the target, so the fade cannot overshoot and swing back.
    /// </summary>
    private static float Toward(float from, float to, float step) => from < to ? MathF.Min(to, from + step) : MathF.Max(to, from - step);
}
