/*
 * Reduces the ILayoutElement behaviours on one object to a single size per axis and kind. The
 * three getters share the search in Read, which passes over inactive behaviours and negative
 * values and gives 0 when nothing answers. GetPreferredSize also reads the minimum, so its result
 * is never the smaller of the two.
 */
namespace Darvok.Runtime.UI.Layout;

/// <summary>Reads the sizes an element asks for from the layout elements on its object (0 is width, 1 height).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => Read(rect, axis, 0);

    public static float GetPreferredSize(RectTransform rect, int axis) => MathF.Max(Read(rect, axis, 0), Read(rect, axis, 1));

    public static float GetFlexibleSize(RectTransform rect, int axis) => Read(rect, axis, 2);

    public static bool IgnoresLayout(RectTransform rect)
    {
        foreach (var behaviour in rect.Object.Behaviours)
        {
            if (behaviour is LayoutElement { IgnoreLayout: true } element && element.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Priority decides before size, and only a tie goes to the larger value. A Label asking for
    /// 120 at priority 0 loses to a LayoutElement asking for 80 at priority 1, but wins if that
    /// element says -1.
    /// </summary>
    private static float Read(RectTransform rect, int axis, int kind)
    {
        var best = 0f;
        var bestPriority = int.MinValue;
        foreach (var behaviour in rect.Object.Behaviours)
        {
            if (behaviour is not ILayoutElement element || !behaviour.IsActiveAndEnabled)
            {
                continue;
            }
            var value = (axis, kind) switch
            {
                (0, 0) => element.MinWidth,
                (0, 1) => element.PreferredWidth,
                (0, _) => element.FlexibleWidth,
                (_, 0) => element.MinHeight,
                (_, 1) => element.PreferredHeight,
                _ => element.FlexibleHeight,
            };
            if (value < 0)
            {
                continue;
            }
            if (element.LayoutPriority > bestPriority)
            {
                best = value;
                bestPriority = element.LayoutPriority;
            }
            else if (element.LayoutPriority == bestPriority && value > best)
            {
                best = value;
            }
        }
        return best;
    }
}
