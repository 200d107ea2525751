using Darvok.Client.UI.Framework;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Events;

namespace Darvok.Client.Tests.Support;

/// <summary>
/// Drives the screens with a gamepad alone, as a player would: D-pad pushes to walk the focus to a control,
/// A to press it, B to go back. The way to a control is worked out from the same neighbour rule the D-pad
/// follows, then walked press by press; a control no way leads to fails the test by name.
/// </summary>
internal sealed class PadDriver
{
    private static readonly GamepadButton[] _pushes = [GamepadButton.DPadUp, GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadRight];

    private readonly ClientHarness _client;

    public PadDriver(ClientHarness client)
    {
        _client = client;
        client.Platform.Injector.PlugGamepad(0);
        client.Step();
    }

    public EventSystem Events => EventSystem.For(_client.Engine);

    public SceneObject? Focused => Events.CurrentSelected;

    public void Tap(GamepadButton button)
    {
        _client.Platform.Injector.PressGamepadButton(0, button);
        _client.Step();
        _client.Platform.Injector.ReleaseGamepadButton(0, button);
        _client.Step();
    }

    public void Back() => Tap(GamepadButton.B);

    /// <summary>Whether the focus is on a control of <paramref name="view"/> itself (not of a view inside it).</summary>
    public bool FocusIsIn(UIView view) => Focused?.GetComponent<Selectable>() is { } control && IsInside(control, view);

    /// <summary>Walks the focus to <paramref name="target"/>, then presses A.</summary>
    public void Press(Selectable target)
    {
        FocusOn(target);
        Tap(GamepadButton.A);
    }

    /// <summary>Walks the focus to <paramref name="target"/> with D-pad pushes only.</summary>
    public void FocusOn(Selectable target)
    {
        if (Focused is null)
        {
            // Nothing focused: the first push picks a control.
            Tap(GamepadButton.DPadDown);
        }
        var from = Focused?.GetComponent<Selectable>();
        Assert.True(from is not null, $"No control takes the pad's focus on the way to {target.Object.Name}.");
        var path = PathTo(from, target);
        Assert.True(path is not null, $"{target.Object.Name} cannot be reached with the pad from {from.Object.Name}.");
        foreach (var (push, next) in path)
        {
            Tap(push);
            Assert.True(Focused == next.Object, $"{push} from the way to {target.Object.Name} focused {Focused?.Name ?? "nothing"}, not {next.Object.Name}.");
        }
    }

    /// <summary>
    /// The controls of <paramref name="view"/> a player could press that the pad cannot reach from the focus
    /// (focusing the view's first control when the focus is elsewhere), each named with why.
    /// </summary>
    public List<string> Unreachable(UIView view)
    {
        var controls = new List<Selectable>();
        view.Object.GetComponentsInChildren(controls);
        controls.RemoveAll(c => !c.IsActiveAndEnabled || !c.IsInteractable() || !IsInside(c, view));
        var problems = new List<string>();
        foreach (var control in controls)
        {
            if (!control.Navigable)
            {
                problems.Add(control.Object.Name + " (skipped by navigation)");
            }
            else if (!Events.IsUncovered(control))
            {
                problems.Add(control.Object.Name + " (covered)");
            }
        }
        if (Focused?.GetComponent<Selectable>() is not { } start || !controls.Contains(start))
        {
            Tap(GamepadButton.DPadDown);
            start = Focused?.GetComponent<Selectable>();
        }
        if (start is null || !controls.Contains(start))
        {
            problems.Add($"the pad's first push focused {Focused?.Name ?? "nothing"}, outside {view.Name}");
            return problems;
        }
        var reached = Reachable(start);
        problems.AddRange(controls.Where(c => c.Navigable && Events.IsUncovered(c) && !reached.Contains(c)).Select(c => c.Object.Name + " (no way leads to it)"));
        return problems;
    }

    private static bool IsInside(Selectable control, UIView view)
    {
        for (var t = control.Object.Transform; t is not null; t = t.Parent)
        {
            if (t.Object.GetComponent<UIView>() is { } owner)
            {
                return owner == view;
            }
        }
        return false;
    }

    private static IEnumerable<(GamepadButton Push, Selectable Next)> Neighbours(Selectable from)
    {
        foreach (var push in _pushes)
        {
            // A slider spends pushes along its axis on its value.
            if (from is Slider && push is GamepadButton.DPadLeft or GamepadButton.DPadRight)
            {
                continue;
            }
            var direction = push switch
            {
                GamepadButton.DPadUp => MoveDirection.Up,
                GamepadButton.DPadDown => MoveDirection.Down,
                GamepadButton.DPadLeft => MoveDirection.Left,
                _ => MoveDirection.Right,
            };
            if (from.FindSelectable(direction) is { } next)
            {
                yield return (push, next);
            }
        }
    }

    private static HashSet<Selectable> Reachable(Selectable start)
    {
        var seen = new HashSet<Selectable> { start };
        var queue = new Queue<Selectable>([start]);
        while (queue.TryDequeue(out var at))
        {
            foreach (var (_, next) in Neighbours(at))
            {
                if (seen.Add(next))
                {
                    queue.Enqueue(next);
                }
            }
        }
        return seen;
    }

    private static List<(GamepadButton, Selectable)>? PathTo(Selectable from, Selectable target)
    {
        var came = new Dictionary<Selectable, (Selectable From, GamepadButton Push)>();
        var queue = new Queue<Selectable>([from]);
        var seen = new HashSet<Selectable> { from };
        while (queue.TryDequeue(out var at))
        {
            if (at == target)
            {
                var path = new List<(GamepadButton, Selectable)>();
                for (var node = target; node != from; node = came[node].From)
                {
                    path.Insert(0, (came[node].Push, node));
                }
                return path;
            }
            foreach (var (push, next) in Neighbours(at))
            {
                if (seen.Add(next))
                {
                    came[next] = (at, push);
                    queue.Enqueue(next);
                }
            }
        }
        return null;
    }
}
