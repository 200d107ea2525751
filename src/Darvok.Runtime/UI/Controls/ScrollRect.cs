using System.Numerics;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI.Events;

namespace Darvok.Runtime.UI.Controls;

/// <summary>
/// Moves a <see cref="Content"/> larger than its <see cref="Viewport"/> (which should carry a
/// <see cref="Graphics.RectMask"/>) by dragging and by the mouse wheel, kept within the content's edges
/// when clamped, gliding on after a drag with <see cref="Inertia"/>. Positions are normalised: 0 left and
/// bottom, 1 right and top.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private Vector2 _velocity;
    private bool _dragging;
    private RectTransform? _rect;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window onto the content; the scroll view's own element when none is set.</summary>
    public RectTransform Viewport { get => _viewport ?? RectTransform; set => _viewport = value; }

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Clamped;

    /// <summary>Canvas units moved per notch of the wheel.</summary>
    public float ScrollSensitivity { get; set; } = 60;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition { get => Normalized(0); set => SetNormalized(0, value); }

    public float VerticalNormalizedPosition { get => Normalized(1); set => SetNormalized(1, value); }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Scrolls the least distance that shows all of <paramref name="child"/> (a part of the content) in the
    /// view; one larger than the view is shown from its top or left edge. Keys and pad call it when they
    /// select a control in the list, as the pointer cannot reach what is scrolled out.
    /// </summary>
    public void ScrollIntoView(RectTransform child)
    {
        if (Content is null || !IsActiveAndEnabled)
        {
            return;
        }
        var (viewMin, viewMax, _, _) = Bounds();
        var rect = child.Rect;
        var toView = child.LocalToCanvas * Viewport.CanvasToLocal;
        var a = Vector2.Transform(rect.Position, toView);
        var b = Vector2.Transform(rect.Position + rect.Size, toView);
        var (min, max) = (Vector2.Min(a, b), Vector2.Max(a, b));
        var delta = Vector2.Zero;
        // Y is up: the top edge is the max; a tall child lines its top up with the view's.
        delta.X = max.X - min.X > viewMax.X - viewMin.X || min.X < viewMin.X ? viewMin.X - min.X : max.X > viewMax.X ? viewMax.X - max.X : 0f;
        delta.Y = max.Y - min.Y > viewMax.Y - viewMin.Y || max.Y > viewMax.Y ? viewMax.Y - max.Y : min.Y < viewMin.Y ? viewMin.Y - min.Y : 0f;
        _velocity = Vector2.Zero;
        MoveContent(delta);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left && IsActiveAndEnabled)
        {
            _dragging = true;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null)
        {
            return;
        }
        var delta = ToCanvas(eventData.Delta);
        MoveContent(delta);
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            _velocity = Vector2.Lerp(_velocity, delta / dt, 0.5f);
        }
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled)
        {
            return;
        }
        var wheel = eventData.ScrollDelta;
        // A vertical wheel scrolls whichever axis the view has when it has only one.
        if (!Vertical && Horizontal && wheel.X == 0)
        {
            wheel = new Vector2(wheel.Y, 0);
        }
        _velocity = Vector2.Zero;
        MoveContent(new Vector2(-wheel.X, -wheel.Y) * ScrollSensitivity);
    }

    protected override void LateUpdate()
    {
        if (_dragging || Content is null || _velocity == Vector2.Zero)
        {
            return;
        }
        var dt = Time.UnscaledDeltaTime;
        if (!Inertia)
        {
            _velocity = Vector2.Zero;
            return;
        }
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_velocity.LengthSquared() < 1f)
        {
            _velocity = Vector2.Zero;
            return;
        }
        if (!MoveContent(_velocity * dt))
        {
            _velocity = Vector2.Zero;
        }
    }

    internal override void OnClonedFrom(Behaviour source)
    {
        _rect = null;
        OnValueChanged = new UIEvent<Vector2>();
    }

    /// <summary>Moves the content by a canvas-unit delta (y up); false when clamping stopped it completely.</summary>
    private bool MoveContent(Vector2 delta)
    {
        var content = Content!;
        if (!Horizontal)
        {
            delta.X = 0;
        }
        if (!Vertical)
        {
            delta.Y = 0;
        }
        var before = content.AnchoredPosition;
        var target = before + delta;
        if (MovementType == ScrollMovementType.Clamped)
        {
            target += ClampOffset(target - before);
        }
        if (target == before)
        {
            return false;
        }
        content.AnchoredPosition = target;
        OnValueChanged.Invoke(NormalizedPosition);
        return true;
    }

    /// <summary>How far the content must be pushed back after moving by <paramref name="delta"/> to stay within its edges.</summary>
    private Vector2 ClampOffset(Vector2 delta)
    {
        var (viewMin, viewMax, contentMin, contentMax) = Bounds();
        contentMin += delta;
        contentMax += delta;
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            float vMin = Axis(viewMin, axis), vMax = Axis(viewMax, axis), cMin = Axis(contentMin, axis), cMax = Axis(contentMax, axis);
            float push;
            if (cMax - cMin <= vMax - vMin)
            {
                // Content smaller than the view: it rests at the top (vertically) or the left.
                push = axis == 1 ? vMax - cMax : vMin - cMin;
            }
            else if (cMin > vMin)
            {
                push = vMin - cMin;
            }
            else if (cMax < vMax)
            {
                push = vMax - cMax;
            }
            else
            {
                push = 0;
            }
            if (axis == 0)
            {
                offset.X = push;
            }
            else
            {
                offset.Y = push;
            }
        }
        return offset;
    }

    private float Normalized(int axis)
    {
        if (Content is null)
        {
            return 0;
        }
        var (viewMin, viewMax, contentMin, contentMax) = Bounds();
        var hidden = Axis(contentMax, axis) - Axis(contentMin, axis) - (Axis(viewMax, axis) - Axis(viewMin, axis));
        if (hidden <= 0.001f)
        {
            return Axis(viewMin, axis) > Axis(contentMin, axis) + 0.001f ? 1 : 0;
        }
        return Math.Clamp((Axis(viewMin, axis) - Axis(contentMin, axis)) / hidden, 0, 1);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null)
        {
            return;
        }
        var (viewMin, viewMax, contentMin, contentMax) = Bounds();
        var hidden = Axis(contentMax, axis) - Axis(contentMin, axis) - (Axis(viewMax, axis) - Axis(viewMin, axis));
        if (hidden <= 0)
        {
            return;
        }
        var wantedMin = Axis(viewMin, axis) - Math.Clamp(value, 0, 1) * hidden;
        var move = wantedMin - Axis(contentMin, axis);
        var position = Content.AnchoredPosition;
        if (axis == 0)
        {
            position.X += move;
        }
        else
        {
            position.Y += move;
        }
        if (position != Content.AnchoredPosition)
        {
            Content.AnchoredPosition = position;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>View and content corners in the view's own space, as of the current layout.</summary>
    private (Vector2 ViewMin, Vector2 ViewMax, Vector2 ContentMin, Vector2 ContentMax) Bounds()
    {
        var view = Viewport;
        var content = Content!;
        view.Canvas?.EnsureLayout();
        var viewRect = view.Rect;
        var contentRect = content.Rect;
        var toView = content.LocalToCanvas * view.CanvasToLocal;
        var a = Vector2.Transform(contentRect.Position, toView);
        var b = Vector2.Transform(contentRect.Position + contentRect.Size, toView);
        return (viewRect.Position, viewRect.Position + viewRect.Size, Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private Vector2 ToCanvas(Vector2 screenDelta)
    {
        var scale = Viewport.Canvas?.ScaleFactor ?? 1f;
        return new Vector2(screenDelta.X / scale, -screenDelta.Y / scale);
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
