using System.Numerics;
using Darvok.Client.Core;
using Darvok.Runtime.Inputs;

namespace Darvok.Client.Input;

/// <summary>
/// The two on-screen joysticks: movement bottom left, aim-and-fire bottom right. Off on desktop unless the
/// option switches them on; the mouse stands in for a touch (a press inside a stick starts its drag).
/// </summary>
public sealed class JoystickController : CoreBehaviour, Runtime.Rendering.IOverlayLayer
{
    private static readonly Runtime.Mathematics.Color Base = new(0.95f, 0.95f, 1f, 0.18f);
    private static readonly Runtime.Mathematics.Color Knob = new(1f, 0.69f, 0.13f, 0.8f);

    private Joystick? _dragged;

    public Joystick Move { get; } = new();

    public Joystick Attack { get; } = new();

    /// <summary>Whether the sticks are shown and read.</summary>
    public bool SticksEnabled { get; set; }

    /// <summary>The sticks' last published positions; kept for tools, nothing in the client reads them.</summary>
    public static Vector2 JoystickInput { get; private set; }

    public static Vector2 JoystickAtt { get; private set; }

    /// <summary>Hides both sticks (the results screen does at match end).</summary>
    public void Hide()
    {
        SticksEnabled = false;
        _dragged?.Deselect();
        _dragged = null;
    }

    public int SortOrder => -5;

    public void HandleInput(Runtime.Inputs.Input input)
    {
    }

    /// <summary>The two sticks: a faint square each with its knob in the accent colour.</summary>
    public void Draw(Runtime.Rendering.ICanvasRenderer canvas)
    {
        if (!SticksEnabled)
        {
            return;
        }
        DrawStick(canvas, Move);
        DrawStick(canvas, Attack);
    }

    private static void DrawStick(Runtime.Rendering.ICanvasRenderer canvas, Joystick stick)
    {
        var half = stick.Size / 2;
        canvas.DrawRectangle(new Runtime.Mathematics.Rect(stick.Center.X - half.X, stick.Center.Y - half.Y, stick.Size.X, stick.Size.Y), Base);
        var knob = stick.Center + stick.KnobOffset;
        var size = stick.Size.X * 0.36f;
        canvas.DrawRectangle(new Runtime.Mathematics.Rect(knob.X - size / 2, knob.Y - size / 2, size, size), Knob);
    }

    protected override void OnEnable() => Engine.Rendering.AddOverlay(this);

    protected override void OnDisable() => Engine.Rendering.RemoveOverlay(this);

    protected override void Update()
    {
        if (!SticksEnabled)
        {
            return;
        }
        var size = Engine.Device.Display.Size;
        var stick = MathF.Min(size.X, size.Y) * 0.3f;
        Move.Size = Attack.Size = new Vector2(stick);
        Move.Center = new Vector2(stick * 0.75f, size.Y - stick * 0.75f);
        Attack.Center = new Vector2(size.X - stick * 0.75f, size.Y - stick * 0.75f);
        var pointer = Input.MousePosition;
        if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            _dragged = Move.Contains(pointer) ? Move : Attack.Contains(pointer) ? Attack : null;
            _dragged?.BeginDrag(pointer);
            if (_dragged is not null)
            {
                Input.ClaimPointer();
            }
        }
        else if (_dragged is not null && Input.GetMouseButton(MouseButton.Left))
        {
            _dragged.Drag(pointer);
            Input.ClaimPointer();
        }
        else if (_dragged is not null)
        {
            var released = _dragged;
            _dragged = null;
            released.EndDrag();
        }
    }

    protected override void LateUpdate()
    {
        Move.LateTick(Time.DeltaTime);
        Attack.LateTick(Time.DeltaTime);
        JoystickInput = Move.Axis;
        JoystickAtt = Attack.Axis;
    }
}
