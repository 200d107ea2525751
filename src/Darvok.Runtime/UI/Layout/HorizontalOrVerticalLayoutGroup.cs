/*
 * Measures and places children along two axes, where the main axis adds child sizes up and the
 * other takes the largest. CalculateSizes must run before Arrange, because ArrangeAxis reads back
 * the totals that CalculateAxis stored in the inherited size properties. Both passes get a child's
 * figures from ChildSizes, so the control and expand switches act alike on measuring and placing.
 * On the main axis, space is dealt out in order: minimum sizes first, then up to preferred, then
 * the surplus by flexible share.
 */
using System.Numerics;

namespace Darvok.Runtime.UI.Layout;

/// <summary>Children in a row or a column, with spacing, alignment, and optional control of their sizes.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth = true;
    private bool _controlHeight = true;
    private bool _expandWidth = true;
    private bool _expandHeight = true;
    private bool _reverse;

    public float Spacing { get => _spacing; set { _spacing = value; Dirty(); } }

    /// <summary>The group sets its children's widths from their layout sizes (otherwise they keep theirs).</summary>
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; Dirty(); } }

    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; Dirty(); } }

    /// <summary>Children share spare width as if each were flexible.</summary>
    public bool ChildForceExpandWidth { get => _expandWidth; set { _expandWidth = value; Dirty(); } }

    public bool ChildForceExpandHeight { get => _expandHeight; set { _expandHeight = value; Dirty(); } }

    public bool ReverseArrangement { get => _reverse; set { _reverse = value; Dirty(); } }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    protected override void CalculateSizes()
    {
        CalculateAxis(0);
        CalculateAxis(1);
    }

    protected override void Arrange(Vector2 size)
    {
        ArrangeAxis(0, size.X);
        ArrangeAxis(1, size.Y);
    }

    private void CalculateAxis(int axis)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var along = axis == MainAxis;
        float min = 0, preferred = 0, flexible = 0;
        for (var i = 0; i < Children.Count; i++)
        {
            var (childMin, childPreferred, childFlexible) = ChildSizes(Children[i], axis);
            if (along)
            {
                min += childMin;
                preferred += childPreferred;
                flexible += childFlexible;
            }
            else
            {
                min = MathF.Max(min, childMin);
                preferred = MathF.Max(preferred, childPreferred);
                flexible = MathF.Max(flexible, childFlexible);
            }
        }
        // Spacing lies only between children, so three children add two gaps and a lone child
        // none.
        if (along && Children.Count > 1)
        {
            min += _spacing * (Children.Count - 1);
            preferred += _spacing * (Children.Count - 1);
        }
        min += padding;
        // Preferred is kept at or above the minimum, because a child's own preferred size is not
        // the only thing that sets the total. Flexible is a share and not a length, so it takes no
        // padding.
        preferred = MathF.Max(min, preferred + padding);
        if (axis == 0)
        {
            MinWidth = min;
            PreferredWidth = preferred;
            FlexibleWidth = flexible;
        }
        else
        {
            MinHeight = min;
            PreferredHeight = preferred;
            FlexibleHeight = flexible;
        }
    }

    /// <summary>
    /// Without control, the child's current size stands as both minimum and preferred, so it can
    /// neither shrink nor grow. Expand then lifts flexible to at least 1 even for such a child,
    /// which widens the slot it gets but not the child itself.
    /// </summary>
    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        var control = axis == 0 ? _controlWidth : _controlHeight;
        var expand = axis == 0 ? _expandWidth : _expandHeight;
        float min, preferred, flexible;
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = preferred = axis == 0 ? child.ComputedSize.X : child.ComputedSize.Y;
            flexible = 0;
        }
        if (expand)
        {
            flexible = MathF.Max(flexible, 1);
        }
        return (min, preferred, flexible);
    }

    private void ArrangeAxis(int axis, float size)
    {
        var control = axis == 0 ? _controlWidth : _controlHeight;
        var start = axis == 0 ? Padding.Left : Padding.Top;
        var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var alignment = axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.Vertical();
        if (axis != MainAxis)
        {
            foreach (var child in Children)
            {
                var (min, preferred, flexible) = ChildSizes(child, axis);
                // A flexible child fills the inner size, another stops at its preferred size, and
                // neither goes below its minimum. With inner 200, minimum 50 and preferred 100,
                // the result is 200 if flexible and 100 if not. The MathF.Max calls keep the upper
                // bound from falling below the lower one, on which Math.Clamp throws.
                var childSize = Math.Clamp(inner, min, flexible > 0 ? MathF.Max(min, inner) : MathF.Max(min, preferred));
                if (!control)
                {
                    childSize = axis == 0 ? child.ComputedSize.X : child.ComputedSize.Y;
                }
                SetChildAlongAxis(child, axis, start + (inner - childSize) * alignment, control ? childSize : null);
            }
            return;
        }
        // Only padding is taken off, so these totals still include the spacing, as does the inner
        // size they are compared with.
        var totalMin = axis == 0 ? MinWidth - Padding.Horizontal : MinHeight - Padding.Vertical;
        var totalPreferred = axis == 0 ? PreferredWidth - Padding.Horizontal : PreferredHeight - Padding.Vertical;
        var totalFlexible = axis == 0 ? FlexibleWidth : FlexibleHeight;
        var position = start;
        var minToPreferred = 1f;
        var flexibleShare = 0f;
        var surplus = inner - totalPreferred;
        if (surplus < 0)
        {
            // Finds how far between minimum and preferred the children can go: totals of 100 and
            // 200 in 150 give 0.5, so each child gets half of its own difference. Equal totals
            // give 0, which avoids dividing by zero.
            minToPreferred = totalPreferred > totalMin ? Math.Clamp((inner - totalMin) / (totalPreferred - totalMin), 0, 1) : 0;
        }
        else if (totalFlexible > 0)
        {
            // A surplus of 60 over a total flexible of 3 adds 20 per unit of flexible.
            flexibleShare = surplus / totalFlexible;
        }
        else
        {
            // Alignment moves the whole run only here, since flexible children would use up the
            // surplus.
            position += surplus * alignment;
        }
        for (var k = 0; k < Children.Count; k++)
        {
            var child = Children[_reverse ? Children.Count - 1 - k : k];
            var (min, preferred, flexible) = ChildSizes(child, axis);
            var childSize = min + (preferred - min) * minToPreferred + flexible * flexibleShare;
            if (control)
            {
                SetChildAlongAxis(child, axis, position, childSize);
            }
            else
            {
                // The child keeps its size and is aligned inside its slot; the position still
                // advances by the slot, not by the child.
                var own = axis == 0 ? child.ComputedSize.X : child.ComputedSize.Y;
                SetChildAlongAxis(child, axis, position + (childSize - own) * alignment, null);
            }
            position += childSize + _spacing;
        }
    }
}
