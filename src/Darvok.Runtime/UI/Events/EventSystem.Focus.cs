using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI.Controls;

namespace Darvok.Runtime.UI.Events;

public sealed partial class EventSystem
{
    /// <summary>How many earlier selections are kept to come back to.</summary>
    public const int SELECTION_HISTORY = 16;

    private readonly List<SceneObject> _history = new(SELECTION_HISTORY);
    private bool _restorePending;

    /// <summary>
    /// Whether the pointer could press <paramref name="control"/>: nothing outside it and its parents lies on top
    /// of its centre (a veil or a dialog over a screen covers the screen's controls). Keys and pad reach only these,
    /// so they never press what is hidden behind a dialog. A control scrolled out of its list is judged by the list.
    /// </summary>
    public bool IsUncovered(Selectable control)
    {
        var probe = control.RectTransform;
        var point = probe.ScreenRect.Center;
        for (var t = control.Object.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Object.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } && t.Object.GetComponent<RectTransform>() is { } list)
            {
                if (!list.ScreenRect.Contains(point))
                {
                    probe = list;
                    point = list.ScreenRect.Center;
                }
                break;
            }
        }
        if (Raycast(point) is not { } hit)
        {
            return true;
        }
        var hitTransform = hit.Object.Transform;
        var probeTransform = probe.Object.Transform;
        return IsAtOrBelow(hitTransform, probeTransform) || IsAtOrBelow(probeTransform, hitTransform);
    }

    /// <summary>Keys and pad stop at the control: it is navigable and not covered.</summary>
    internal bool IsReachable(Selectable control) => control.IsNavigable && IsUncovered(control);

    /// <summary>
    /// The selection's control went away (its view closed, it was disabled, turned non-interactable or got covered).
    /// When keys or pad had reached it, the selection goes back to the latest earlier one as soon as one is reachable
    /// (until then, or until the pointer picks something, it waits), so closing a dialog returns to the button that
    /// opened it instead of leaving the pad with nothing focused.
    /// </summary>
    internal void LoseSelection(SceneObject control)
    {
        if (_selected != control)
        {
            return;
        }
        var byPointer = _selectedByPointer;
        SetSelected(null);
        _restorePending = !byPointer;
    }

    private void Remember(SceneObject target)
    {
        _history.Remove(target);
        if (_history.Count == SELECTION_HISTORY)
        {
            _history.RemoveAt(0);
        }
        _history.Add(target);
    }

    /// <summary>
    /// Runs first each frame: a selection that went away or that a dialog now covers is let go (keys and pad must
    /// not press what the player cannot see), and a selection lost to a closing view comes back where it can.
    /// </summary>
    private void KeepSelectionReachable()
    {
        if (_selected is not null && (!_selected.IsAlive || !_selected.ActiveInHierarchy))
        {
            LoseSelection(_selected);
        }
        // An open drop-down lies over its own control on purpose; it keeps the selection to take its cancel.
        if (_selected is not null && _selected.GetComponent<Selectable>() is { } control and not Dropdown { IsExpanded: true } && !IsUncovered(control))
        {
            LoseSelection(_selected);
        }
        // Kept pending while nothing is reachable: a dialog over the screen may close later and uncover the control.
        if (_selected is null && _restorePending && NavigationEnabled && LatestReachable() is { } earlier)
        {
            SetSelected(earlier.Object);
        }
    }

    private Selectable? LatestReachable()
    {
        for (var i = _history.Count - 1; i >= 0; i--)
        {
            var earlier = _history[i];
            if (!earlier.IsAlive)
            {
                _history.RemoveAt(i);
                continue;
            }
            if (earlier.ActiveInHierarchy && earlier.GetComponent<Selectable>() is { } control && IsReachable(control))
            {
                return control;
            }
        }
        return null;
    }

    private static bool IsAtOrBelow(Transform node, Transform ancestor)
    {
        for (var t = node; t is not null; t = t.Parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }
}
