/*
 * Picks the control to move to from the event system's selectables, leaving out those it reports
 * as unreachable. NextInReadingOrder sorts them by screen position and steps through the list with
 * wrap-around, while InDirection scores those lying ahead and does not wrap. Both just return a
 * choice, or null when there is none; selecting it is up to the caller.
 */
using System.Numerics;
using Darvok.Runtime.UI.Events;

namespace Darvok.Runtime.UI.Controls;

/// <summary>How keyboard and pad navigation pick the next control, among those not covered: by reading order for Tab, by direction for the arrows.</summary>
internal static class Navigation
{
    public static Selectable? NextInReadingOrder(EventSystem events, Selectable? current, bool backwards)
    {
        var candidates = new List<Selectable>();
        foreach (var selectable in events.Selectables)
        {
            // The current control stays in even when unreachable, since the step starts from its
            // place in the order.
            if (selectable == current || events.IsReachable(selectable))
            {
                candidates.Add(selectable);
            }
        }
        if (candidates.Count == 0)
        {
            return null;
        }
        candidates.Sort(static (a, b) =>
        {
            var ra = a.RectTransform.ScreenRect;
            var rb = b.RectTransform.ScreenRect;
            // Rounding puts tops at 99.8 and 100.2 in one row, which is then ordered by X.
            var row = MathF.Round(ra.Y).CompareTo(MathF.Round(rb.Y));
            return row != 0 ? row : ra.X.CompareTo(rb.X);
        });
        var index = current is null ? -1 : candidates.IndexOf(current);
        for (var step = 1; step <= candidates.Count; step++)
        {
            // Wraps at both ends: backwards from index 0 of 4, (-1 % 4 + 4) % 4 gives 3.
            var next = index < 0
                ? candidates[backwards ? candidates.Count - step : step - 1]
                : candidates[((index + (backwards ? -step : step)) % candidates.Count + candidates.Count) % candidates.Count];
            if (next != current)
            {
                return next;
            }
        }
        return null;
    }

    public static Selectable? InDirection(EventSystem events, Selectable from, MoveDirection direction)
    {
        var origin = from.RectTransform.ScreenRect.Center;
        var axis = direction switch
        {
            MoveDirection.Left => new Vector2(-1, 0),
            MoveDirection.Right => new Vector2(1, 0),
            MoveDirection.Up => new Vector2(0, -1),
            _ => new Vector2(0, 1),
        };
        Selectable? best = null;
        var bestScore = 0f;
        foreach (var candidate in events.Selectables)
        {
            if (candidate == from || !events.IsReachable(candidate))
            {
                continue;
            }
            var offset = candidate.RectTransform.ScreenRect.Center - origin;
            var along = Vector2.Dot(axis, offset);
            // Also drops a control with the same centre, whose zero length would be the divisor
            // below.
            if (along <= 0)
            {
                continue;
            }
            // Nearer and straighter ahead wins.
            var score = along / offset.LengthSquared();
            // 100 straight ahead scores 0.01; 60 ahead and 80 aside scores 0.006 and loses.
            if (score > bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        return best;
    }
}
