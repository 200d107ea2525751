using System.Numerics;
using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.UI.Layout;

/// <summary>
/// Places the active children of its element (those not ignoring layout) and reports the size they need.
/// Runs as part of the canvas layout, so it costs nothing while nothing changes.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    private readonly List<RectTransform> _children = [];
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private RectTransform? _rect;

    public RectOffset Padding { get => _padding; set { _padding = value; Dirty(); } }

    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; Dirty(); } }

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();

    public float MinWidth { get; protected set; }

    public float PreferredWidth { get; protected set; }

    public float FlexibleWidth { get; protected set; }

    public float MinHeight { get; protected set; }

    public float PreferredHeight { get; protected set; }

    public float FlexibleHeight { get; protected set; }

    public int LayoutPriority => 0;

    /// <summary>The children placed at the last layout, in order.</summary>
    protected List<RectTransform> Children => _children;

    internal void CalculateLayoutInput()
    {
        _children.Clear();
        foreach (var child in RectTransform.Transform.Children)
        {
            if (!child.Object.ActiveInHierarchy)
            {
                continue;
            }
            var rect = child.Object.GetComponent<RectTransform>();
            if (rect is not null && rect.IsActiveAndEnabled && !LayoutUtility.IgnoresLayout(rect))
            {
                _children.Add(rect);
            }
        }
        CalculateSizes();
    }

    internal void ArrangeChildren() => Arrange(RectTransform.ComputedSize);

    /// <summary>Fills the min, preferred and flexible sizes from <see cref="Children"/>.</summary>
    protected abstract void CalculateSizes();

    /// <summary>Places <see cref="Children"/> in a rectangle of <paramref name="size"/>.</summary>
    protected abstract void Arrange(Vector2 size);

    /// <summary>Puts a child at <paramref name="position"/> from the group's top left (x right, y down) on one axis, with a size when given.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float? size)
    {
        var currentSize = child.ComputedSize;
        var anchorMin = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        var anchored = child.AnchoredPosition;
        var delta = child.SizeDelta;
        var childSize = size ?? (axis == 0 ? currentSize.X : currentSize.Y);
        if (axis == 0)
        {
            anchorMin.X = 0;
            anchorMax.X = 0;
            delta.X = childSize;
            anchored.X = position + childSize * child.Pivot.X;
            currentSize.X = childSize;
        }
        else
        {
            anchorMin.Y = 1;
            anchorMax.Y = 1;
            delta.Y = childSize;
            anchored.Y = -position - childSize * (1 - child.Pivot.Y);
            currentSize.Y = childSize;
        }
        child.SetDriven(anchorMin, anchorMax, anchored, delta);
        child.ComputedSize = currentSize;
    }

    protected void Dirty()
    {
        if (IsAttached)
        {
            RectTransform.MarkLayoutDirty();
        }
    }

    internal override void OnEngineEnable() => RectTransform.MarkStructureDirty();

    internal override void OnEngineDisable() => _rect?.MarkStructureDirty();

    internal override void OnClonedFrom(Behaviour source) => _rect = null;
}
