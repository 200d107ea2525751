using System.Numerics;
using Darvok.Client.Core;
using Darvok.Runtime.Inputs;

namespace Darvok.Client.Input;

/// <summary>
/// The two on-screen joysticks: movement bottom left, aim-and-fire bottom right. Where the runtime reports touch
/// they are on and each stick follows the finger that went down on it, so both can be held at once; on desktop
/// they are off unless the option switches them on, and the mouse stands in for a touch (a press inside a stick
/// starts its drag).
/// </summary>
public sealed class JoystickController : CoreBehaviour, Runtime.Rendering.IOverlayLayer
{
    private static readonly Runtime.Mathematics.Color Base = new(0.95f, 0.95f, 1f, 0.3f);
    private static readonly Runtime.Mathematics.Color BaseHeld = new(0.95f, 0.95f, 1f, 0.5f);
    private static readonly Runtime.Mathematics.Color Knob = new(1f, 0.69f, 0.13f, 0.85f);

    private const int NO_FINGER = -1;

    private Joystick? _dragged;
    private int _moveFinger = NO_FINGER;
    private int _attackFinger = NO_FINGER;
    private bool _hidden;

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
        _hidden = true;
        _dragged?.Deselect();
        _dragged = null;
        Release(ref _moveFinger, Move, ended: false);
        Release(ref _attackFinger, Attack, ended: false);
    }

    /// <summary>The finger holding the movement stick, or −1.</summary>
    public int MoveFinger => _moveFinger;

    /// <summary>The finger holding the attack stick, or −1.</summary>
    public int AttackFinger => _attackFinger;

    public int SortOrder => -5;

    public void HandleInput(Runtime.Inputs.Input input)
    {
    }

    /// <summary>The two sticks: a soft disc each with its round knob in the accent colour.</summary>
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
        canvas.DrawTexture(JoystickArt.Base, new Runtime.Mathematics.Rect(stick.Center.X - half.X, stick.Center.Y - half.Y, stick.Size.X, stick.Size.Y), JoystickArt.Source, stick.IsDragging ? BaseHeld : Base);
        var knob = stick.Center + stick.KnobOffset;
        var size = stick.Size.X * 0.42f;
        canvas.DrawTexture(JoystickArt.Knob, new Runtime.Mathematics.Rect(knob.X - size / 2, knob.Y - size / 2, size, size), JoystickArt.Source, Knob);
    }

    protected override void OnEnable() => Engine.Rendering.AddOverlay(this);

    protected override void OnDisable() => Engine.Rendering.RemoveOverlay(this);

    protected override void Update()
    {
        if (Input.TouchSupported && !_hidden)
        {
            SticksEnabled = true;
        }
        if (!SticksEnabled)
        {
            return;
        }
        var size = Engine.Device.Display.Size;
        var stick = MathF.Min(size.X, size.Y) * 0.3f;
        Move.Size = Attack.Size = new Vector2(stick);
        Move.Center = new Vector2(stick * 0.75f, size.Y - stick * 0.75f);
        Attack.Center = new Vector2(size.X - stick * 0.75f, size.Y - stick * 0.75f);
        if (Input.TouchCount > 0 || _moveFinger != NO_FINGER || _attackFinger != NO_FINGER)
        {
            ReadTouches();
            return;
        }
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

    /// <summary>Each stick follows the finger that went down inside it until that finger lifts (or is gone from the frame).</summary>
    private void ReadTouches()
    {
        bool moveSeen = false, attackSeen = false;
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase == TouchPhase.Began)
            {
                if (_moveFinger == NO_FINGER && Move.Contains(touch.Position))
                {
                    _moveFinger = touch.FingerId;
                    Move.BeginDrag(touch.Position);
                }
                else if (_attackFinger == NO_FINGER && Attack.Contains(touch.Position))
                {
                    _attackFinger = touch.FingerId;
                    Attack.BeginDrag(touch.Position);
                }
            }
            if (touch.FingerId == _moveFinger)
            {
                moveSeen = Follow(touch, ref _moveFinger, Move);
            }
            else if (touch.FingerId == _attackFinger)
            {
                attackSeen = Follow(touch, ref _attackFinger, Attack);
            }
        }
        // A finger the frame no longer reports has lifted without saying so.
        if (!moveSeen)
        {
            Release(ref _moveFinger, Move, ended: true);
        }
        if (!attackSeen)
        {
            Release(ref _attackFinger, Attack, ended: true);
        }
    }

    /// <summary>Moves the stick with its finger, or lets it go when the finger lifts; true while the finger still holds it.</summary>
    private bool Follow(Touch touch, ref int finger, Joystick stick)
    {
        if (touch.Phase == TouchPhase.Ended)
        {
            Release(ref finger, stick, ended: true);
            return false;
        }
        if (touch.Phase != TouchPhase.Began)
        {
            stick.Drag(touch.Position);
        }
        Input.ClaimPointer();
        return true;
    }

    private static void Release(ref int finger, Joystick stick, bool ended)
    {
        if (finger == NO_FINGER)
        {
            return;
        }
        finger = NO_FINGER;
        if (ended)
        {
            stick.EndDrag();
        }
        else
        {
            stick.Deselect();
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
