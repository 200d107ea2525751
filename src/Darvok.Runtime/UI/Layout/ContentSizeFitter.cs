/*
 * Writes an element's width and height from the sizes LayoutUtility reads off the same object.
 * Apply leaves an Unconstrained axis alone and hands the minimum or preferred size of the other to
 * SetDrivenSize. Changing a setting marks the layout dirty, while enabling or disabling marks the
 * structure dirty.
 */
using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.UI.Layout;

/// <summary>Sizes its own element to the minimum or preferred size of what is on it (a label, a layout group).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    private FitMode _horizontal;
    private FitMode _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; GetComponent<RectTransform>()?.MarkLayoutDirty(); } }

    public FitMode VerticalFit { get => _vertical; set { _vertical = value; GetComponent<RectTransform>()?.MarkLayoutDirty(); } }

    internal void Apply(RectTransform rect)
    {
        if (_horizontal != FitMode.Unconstrained)
        {
            rect.SetDrivenSize(0, _horizontal == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, 0) : LayoutUtility.GetPreferredSize(rect, 0));
        }
        // Height comes second because it can depend on width: Label.PreferredHeight wraps at the
        // current ComputedSize.X.
        if (_vertical != FitMode.Unconstrained)
        {
            rect.SetDrivenSize(1, _vertical == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, 1) : LayoutUtility.GetPreferredSize(rect, 1));
        }
    }

    internal override void OnEngineEnable() => GetComponent<RectTransform>()?.MarkStructureDirty();

    internal override void OnEngineDisable() => GetComponent<RectTransform>()?.MarkStructureDirty();
}
