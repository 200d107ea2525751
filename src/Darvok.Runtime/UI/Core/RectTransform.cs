using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.UI;

/// <summary>
/// Placement of a UI element inside its parent's rectangle, in canvas units with y pointing up:
/// anchors (fractions of the parent) at <see cref="AnchorMin"/> and <see cref="AnchorMax"/>, the element's
/// own <see cref="Pivot"/>, an <see cref="AnchoredPosition"/> of the pivot from the anchors' reference point,
/// and a <see cref="SizeDelta"/> added to the anchors' span. Changing any of them marks the canvas for a
/// new layout, which happens once before the next input or drawing rather than every frame.
/// </summary>
public sealed class RectTransform : Behaviour
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private float _rotation;
    private Vector2 _scale = Vector2.One;

    internal Vector2 ComputedSize;
    internal Matrix3x2 LocalToCanvas = Matrix3x2.Identity;
    internal Matrix3x2 CanvasToLocal = Matrix3x2.Identity;
    internal Rect ComputedScreenRect;

    /// <summary>Screen pixels per local unit: the canvas scale times the scale of this element and its parents.</summary>
    internal float DrawScale = 1f;

    /// <summary>Clockwise turn on the screen, in degrees, of this element with its parents.</summary>
    internal float ScreenRotation;

    internal Vector2 PivotOnScreen;

    /// <summary>True when the element (or a parent) is turned, so it cannot be drawn as an upright rectangle.</summary>
    internal bool IsRotated => MathF.Abs(ScreenRotation) > 0.01f;
    internal Canvas? OwnerCanvas;
    internal RectTransform? ParentRect;
    internal CanvasGroup? Group;
    internal Layout.LayoutGroup? LayoutGroup;
    internal Layout.ContentSizeFitter? Fitter;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Turn about the pivot in degrees, counter-clockwise on screen.</summary>
    public float LocalRotation { get => _rotation; set => Set(ref _rotation, value); }

    public Vector2 LocalScale { get => _scale; set => Set(ref _scale, value); }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            MarkLayoutDirty();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            MarkLayoutDirty();
        }
    }

    /// <summary>Width and height as of the last layout.</summary>
    public Vector2 Size
    {
        get
        {
            Canvas?.EnsureLayout();
            return ComputedSize;
        }
    }

    /// <summary>The rectangle around the pivot (x right, y up) as of the last layout.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the element is drawn, in screen pixels from the top left, as of the last layout.</summary>
    public Rect ScreenRect
    {
        get
        {
            Canvas?.EnsureLayout();
            return ComputedScreenRect;
        }
    }

    /// <summary>The canvas this element was last laid out by.</summary>
    public Canvas? Canvas => OwnerCanvas ?? (IsAttached ? GetComponentInParent<Canvas>() : null);

    /// <summary>Stretches the element over its whole parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        MarkLayoutDirty();
    }

    /// <summary>Anchors and pivot at one point of the parent (fractions, y up), at a position from it and with a size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _anchoredPosition = position;
        _sizeDelta = size;
        MarkLayoutDirty();
    }

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize();
        var delta = _sizeDelta;
        var span = axis == 0 ? (_anchorMax.X - _anchorMin.X) * parentSize.X : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        if (axis == 0)
        {
            delta.X = size - span;
        }
        else
        {
            delta.Y = size - span;
        }
        SizeDelta = delta;
    }

    /// <summary>Point in the element's own space (around the pivot, y up) under a screen pixel.</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screen)
    {
        var canvas = Canvas;
        if (canvas is null)
        {
            return Vector2.Zero;
        }
        canvas.EnsureLayout();
        return Vector2.Transform(canvas.ScreenToCanvas(screen), CanvasToLocal);
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        var local = ScreenToLocalPoint(screen);
        var size = ComputedSize;
        var x = local.X + _pivot.X * size.X;
        var y = local.Y + _pivot.Y * size.Y;
        return x >= 0 && x <= size.X && y >= 0 && y <= size.Y;
    }

    /// <summary>A new child element (object and rect transform) under this one.</summary>
    public RectTransform CreateChild(string name)
    {
        var child = Object.CreateChild(name);
        return child.AddComponent<RectTransform>();
    }

    /// <summary>Asks the canvas for a new layout before it next reads or draws.</summary>
    public void MarkLayoutDirty()
    {
        var canvas = OwnerCanvas ?? (IsAttached ? GetComponentInParent<Canvas>(includeInactive: true) : null);
        canvas?.MarkLayoutDirty();
    }

    /// <summary>Layout groups place their children through this, without asking for another layout.</summary>
    internal void SetDriven(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
    }

    internal void SetDrivenSize(int axis, float size)
    {
        var span = axis == 0 ? (_anchorMax.X - _anchorMin.X) * ParentSize().X : (_anchorMax.Y - _anchorMin.Y) * ParentSize().Y;
        if (axis == 0)
        {
            _sizeDelta.X = size - span;
        }
        else
        {
            _sizeDelta.Y = size - span;
        }
    }

    /// <summary>Computes size and placement from the parent's size; the canvas calls it top-down.</summary>
    internal void ComputeGeometry(Vector2 parentSize, Vector2 parentPivot, Matrix3x2 parentToCanvas, Canvas canvas)
    {
        var parentMin = -parentPivot * parentSize;
        var anchorMinPosition = parentMin + _anchorMin * parentSize;
        var anchorMaxPosition = parentMin + _anchorMax * parentSize;
        ComputedSize = anchorMaxPosition - anchorMinPosition + _sizeDelta;
        var reference = anchorMinPosition + (anchorMaxPosition - anchorMinPosition) * _pivot;
        var pivotPosition = reference + _anchoredPosition;
        var local = Matrix3x2.CreateScale(_scale) * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pivotPosition);
        LocalToCanvas = local * parentToCanvas;
        CanvasToLocal = Matrix3x2.Invert(LocalToCanvas, out var inverse) ? inverse : Matrix3x2.Identity;
        var min = -_pivot * ComputedSize;
        var max = min + ComputedSize;
        var a = canvas.CanvasToScreen(Vector2.Transform(min, LocalToCanvas));
        var b = canvas.CanvasToScreen(Vector2.Transform(max, LocalToCanvas));
        var c = canvas.CanvasToScreen(Vector2.Transform(new Vector2(min.X, max.Y), LocalToCanvas));
        var d = canvas.CanvasToScreen(Vector2.Transform(new Vector2(max.X, min.Y), LocalToCanvas));
        var left = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var right = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var top = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var bottom = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        ComputedScreenRect = new Rect(left, top, right - left, bottom - top);
        DrawScale = canvas.ScaleFactor * new Vector2(LocalToCanvas.M11, LocalToCanvas.M12).Length();
        // Turned counter-clockwise in the canvas (y up) is turned counter-clockwise on the screen too: negative clockwise degrees.
        ScreenRotation = -MathF.Atan2(LocalToCanvas.M12, LocalToCanvas.M11) * 180f / MathF.PI;
        PivotOnScreen = canvas.CanvasToScreen(Vector2.Transform(Vector2.Zero, LocalToCanvas));
    }

    internal override void OnEngineEnable() => MarkStructureDirty();

    internal override void OnEngineDisable() => MarkStructureDirty();

    internal override void OnEngineHierarchyChanged()
    {
        OwnerCanvas?.MarkStructureDirty();
        OwnerCanvas = null;
        MarkStructureDirty();
    }

    internal override void OnClonedFrom(Behaviour source)
    {
        OwnerCanvas = null;
        ParentRect = null;
        Group = null;
        LayoutGroup = null;
        Fitter = null;
    }

    internal void MarkStructureDirty()
    {
        var canvas = OwnerCanvas ?? GetComponentInParent<Canvas>(includeInactive: true);
        canvas?.MarkStructureDirty();
    }

    private Vector2 ParentSize() => ParentRect?.ComputedSize ?? Transform.Parent?.Object.GetComponent<RectTransform>()?.ComputedSize ?? Vector2.Zero;

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
        {
            return;
        }
        field = value;
        MarkLayoutDirty();
    }
}
