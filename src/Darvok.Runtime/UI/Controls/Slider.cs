/*
 * Holds a number within a range and maps it to and from a position along one axis. Pointer presses
 * and drags go through SetFromPointer to NormalizedValue, and arrow keys through OnMove to Value;
 * both end in Set, which clamps, stores, redraws and then notifies. UpdateVisuals shows the result
 * by moving the anchors of the fill and the handle, so their size on screen follows their parents
 * without further work here.
 */
using System.Numerics;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI.Events;

namespace Darvok.Runtime.UI.Controls;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by clicking or dragging along the
/// slider (or with the arrow keys while selected), shown by a fill and a handle. Setting
/// <see cref="Value"/> notifies <see cref="OnValueChanged"/> when it changes; <see cref="SetValueWithoutNotify"/> does not.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1;
    private bool _wholeNumbers;
    private float _value;
    private SliderDirection _direction;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;

    /// <summary>May be swapped for another list (to apply a new range without listeners hearing the clamping, say).</summary>
    public UIEvent<float> OnValueChanged { get; set; } = new();

    /// <summary>
    /// Set returns early when the value still fits, yet its fraction may have moved, hence the
    /// separate UpdateVisuals: 5 is at 0.5 in 0 to 10 but at 0.25 in 0 to 20.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, notify: true); UpdateVisuals(); } }

    public float MaxValue { get => _max; set { _max = value; Set(_value, notify: true); UpdateVisuals(); } }

    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); UpdateVisuals(); } }

    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1).</summary>
    public float NormalizedValue
    {
        // An empty range gives 0 rather than a division by zero. A reversed range works too: from
        // 10 to 0, the value 7.5 gives -2.5 / -10 = 0.25.
        get => MathF.Abs(_max - _min) < 1e-6f ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0, 1);
        // Fractions outside 0 to 1 are caught by the clamp in Set: 1.5 in 0 to 10 asks for 15 and
        // stores 10.
        set => Value = _min + (_max - _min) * value;
    }

    /// <summary>The fill, stretched from the start of its parent to the value (the slider drives its anchors and clears its offsets).</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            if (value is not null)
            {
                value.SizeDelta = Vector2.Zero;
                value.AnchoredPosition = Vector2.Zero;
            }
            UpdateVisuals();
        }
    }

    /// <summary>The handle, moved along its parent (the slide area) to the value.</summary>
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base call has already recorded the press for the tint; only the left button also
        // makes the value jump to the pointer.
        if (eventData.Button == MouseButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    public override void OnMove(MoveEventData eventData)
    {
        var horizontal = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var alongAxis = horizontal
            ? eventData.Direction is MoveDirection.Left or MoveDirection.Right
            : eventData.Direction is MoveDirection.Up or MoveDirection.Down;
        // Keys across the slider's axis, and all keys while it is not interactable, fall through
        // to the base, which moves the selection to a neighbour.
        if (!alongAxis || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        var increase = eventData.Direction is MoveDirection.Right or MoveDirection.Up;
        // Keys follow the screen, not the number: in a right-to-left slider the left arrow raises
        // the value.
        if (_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
        {
            increase = !increase;
        }
        // Whole numbers step by 1, others by a tenth of the range, so 0 to 5 steps by 0.5.
        var step = _wholeNumbers ? 1 : (_max - _min) * 0.1f;
        Value += increase ? step : -step;
        // Used even when the value is already at its limit.
        eventData.Use();
    }

    protected virtual void Set(float value, bool notify)
    {
        // The limits are sorted because Math.Clamp throws when the lower exceeds the upper, which
        // happens when MinValue is raised past MaxValue before MaxValue follows.
        var clamped = Math.Clamp(value, MathF.Min(_min, _max), MathF.Max(_min, _max));
        if (_wholeNumbers)
        {
            // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            clamped = MathF.Round(clamped);
        }
        if (clamped == _value)
        {
            return;
        }
        // Stored and drawn before the event, so listeners that read the slider see the new value.
        _value = clamped;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }

    internal override void OnClonedFrom(Behaviour source)
    {
        base.OnClonedFrom(source);
        // A new event keeps the source's listeners from hearing the copy.
        OnValueChanged = new UIEvent<float>();
    }

    private void SetFromPointer(Vector2 screen)
    {
        // The pointer is measured against the handle's parent, else the fill's parent, else the
        // slider itself. ParentRect is filled in by the canvas's walk of the tree; while it is
        // null, the transform's parent is asked instead.
        var area = (_handleRect?.ParentRect ?? _handleRect?.Transform.Parent?.Object.GetComponent<RectTransform>())
            ?? (_fillRect?.ParentRect ?? _fillRect?.Transform.Parent?.Object.GetComponent<RectTransform>())
            ?? RectTransform;
        var local = area.ScreenToLocalPoint(screen);
        var rect = area.Rect;
        // With rect.X at -100 and a width of 200, a local X of 50 gives 150 / 200 = 0.75, or 0.25
        // when the direction is reversed. The lower bound on the size avoids dividing by zero.
        var fraction = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft
            ? (local.X - rect.X) / MathF.Max(1e-3f, rect.Width)
            : (local.Y - rect.Y) / MathF.Max(1e-3f, rect.Height);
        fraction = Math.Clamp(fraction, 0, 1);
        if (_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
        {
            fraction = 1 - fraction;
        }
        NormalizedValue = fraction;
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var axis = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        var reverse = _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (_fillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At t = 0.25 a left-to-right fill spans the anchors 0 to 0.25, a right-to-left one
            // 0.75 to 1.
            if (reverse)
            {
                Set(ref min, axis, 1 - t);
            }
            else
            {
                Set(ref max, axis, t);
            }
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect is not null)
        {
            var min = _handleRect.AnchorMin;
            var max = _handleRect.AnchorMax;
            var at = reverse ? 1 - t : t;
            // Both anchors meet at the value along the axis, so the handle keeps its own length
            // there, while across the axis it stretches with its parent.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            Set(ref min, 1 - axis, 0);
            Set(ref max, 1 - axis, 1);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    /// <summary>
    /// Writes one component, X for axis 0 and Y otherwise, so UpdateVisuals needs no branch per
    /// direction.
    /// </summary>
    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
