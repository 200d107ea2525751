namespace Darvok.Runtime.UI.Layout;

/// <summary>
/// Sizes an element asks of a layout group: minimum, preferred and flexible (share of the space left over;
/// -1 or 0 for none) per axis. Of several on one object the highest <see cref="LayoutPriority"/> wins, and
/// a value below 0 defers to the next.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }
}
