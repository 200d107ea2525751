using Darvok.Runtime.Inputs;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI.Controls;

namespace Darvok.Runtime.UI.Events;

public sealed partial class EventSystem
{
    /// <summary>How far the left stick must lean to move the selection.</summary>
    public const float STICK_NAVIGATION_THRESHOLD = 0.5f;

    private readonly NavigationRepeat _padRepeat = new();
    private Scenes.SceneObject? _scrolledTo;

    /// <summary>Seconds a held D-pad or stick waits before the selection moves again.</summary>
    public float NavigationRepeatDelay { get; set; } = 0.4f;

    /// <summary>Seconds between moves while a D-pad or stick stays held after the delay.</summary>
    public float NavigationRepeatInterval { get; set; } = 0.1f;

    /// <summary>Whether the control reached by keys or pad is outlined.</summary>
    public bool FocusHighlightEnabled { get; set; } = true;

    /// <summary>The outline's colour: the accent amber.</summary>
    public Color FocusHighlightColor { get; set; } = new(1f, 0.69f, 0.125f);

    /// <summary>The outline's width in screen pixels; it lies just outside the control.</summary>
    public float FocusHighlightThickness { get; set; } = 3f;

    /// <summary>True when the selection is outlined: it was reached by keys, pad or code, not by a click or touch.</summary>
    public bool IsFocusHighlightShown => FocusHighlightEnabled && !_selectedByPointer && FocusedSelectable() is not null;

    /// <summary>
    /// The current pad moves the selection with the D-pad or left stick (repeating while held), submits with
    /// A and cancels with B. With nothing selected, the first push or A selects the first control in reading
    /// order: a pad has no pointer to pick one with. A focused text field claims the keyboard, not the pad,
    /// so the pad can still leave it.
    /// </summary>
    private void ProcessGamepad(Input input)
    {
        var pad = input.Gamepads.Current;
        if (!NavigationEnabled || pad is null || !pad.IsConnected)
        {
            _padRepeat.Reset();
            return;
        }
        var move = _padRepeat.Update(PadDirection(pad), _engine.Time.UnscaledDeltaTime, NavigationRepeatDelay, NavigationRepeatInterval);
        var submit = pad.GetButtonDown(GamepadButton.A);
        if (_selected is null)
        {
            if ((move is not null || submit) && Navigation.NextInReadingOrder(this, null, backwards: false) is { } first)
            {
                SetSelected(first.Object);
            }
            return;
        }
        if (submit)
        {
            Submit();
        }
        else if (pad.GetButtonDown(GamepadButton.B))
        {
            Cancel(input);
        }
        else if (move is { } direction)
        {
            Move(direction);
        }
    }

    private static MoveDirection? PadDirection(Gamepad pad)
    {
        if (pad.GetButton(GamepadButton.DPadLeft))
        {
            return MoveDirection.Left;
        }
        if (pad.GetButton(GamepadButton.DPadRight))
        {
            return MoveDirection.Right;
        }
        if (pad.GetButton(GamepadButton.DPadUp))
        {
            return MoveDirection.Up;
        }
        if (pad.GetButton(GamepadButton.DPadDown))
        {
            return MoveDirection.Down;
        }
        var stick = pad.LeftStick;
        if (stick.Length() < STICK_NAVIGATION_THRESHOLD)
        {
            return null;
        }
        // The stick's y points up; the stronger lean wins.
        return MathF.Abs(stick.X) >= MathF.Abs(stick.Y)
            ? stick.X < 0 ? MoveDirection.Left : MoveDirection.Right
            : stick.Y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>
    /// A control reached by keys, pad or code inside a scrolled list is brought into view, once per new
    /// selection (a selection made by code during an update is scrolled to the next frame). The pointer's
    /// own selection is left where it is: the pointer could see it, and a press may be starting a drag.
    /// </summary>
    private void ScrollSelectionIntoView()
    {
        if (_selected == _scrolledTo)
        {
            return;
        }
        _scrolledTo = _selected;
        if (_selectedByPointer || FocusedSelectable() is not { } control)
        {
            return;
        }
        for (var t = control.Object.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Object.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } scroll && scroll.Content is not null)
            {
                scroll.ScrollIntoView(control.RectTransform);
                return;
            }
        }
    }

    private Selectable? FocusedSelectable() =>
        _selected is { IsAlive: true, ActiveInHierarchy: true } selected && selected.GetComponent<Selectable>() is { } control && control.IsInteractable() ? control : null;

    private void DrawFocusHighlight(ICanvasRenderer canvas)
    {
        if (!IsFocusHighlightShown)
        {
            return;
        }
        var rect = FocusedSelectable()!.RectTransform.ScreenRect;
        var t = FocusHighlightThickness;
        canvas.DrawRectangleOutline(new Rect(rect.X - t, rect.Y - t, rect.Width + 2 * t, rect.Height + 2 * t), t, FocusHighlightColor);
    }
}
