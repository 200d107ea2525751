using System.Numerics;

namespace Darvok.Client.Input;

/// <summary>
/// One on-screen stick: a drag inside its square moves the knob; half the square's size is full deflection.
/// Released, the knob springs back at rate 25 per second and snaps to the centre once close.
/// </summary>
public sealed class Joystick
{
    public const float SPRING_RATE = 25f;
    public const float SNAP_SQUARED = 0.1f;

    private Action? _callBackEndDrag;

    /// <summary>The stick's square on the screen, centre and size in pixels (from the top left).</summary>
    public Vector2 Center { get; set; }

    public Vector2 Size { get; set; } = new(220, 220);

    public float JoystickX { get; private set; }

    public float JoystickY { get; private set; }

    public bool IsDragging { get; private set; }

    public Vector2 Axis { get; private set; }

    /// <summary>Where the knob sits relative to the centre, in pixels (screen Y down).</summary>
    public Vector2 KnobOffset => new(Axis.X * MathF.Max(Size.X, Size.Y) * 0.5f, -Axis.Y * MathF.Max(Size.X, Size.Y) * 0.5f);

    public bool Contains(Vector2 pointer) =>
        MathF.Abs(pointer.X - Center.X) <= Size.X / 2 && MathF.Abs(pointer.Y - Center.Y) <= Size.Y / 2;

    public void SetOnEndDrag(Action callback) => _callBackEndDrag = callback;

    public void BeginDrag(Vector2 pointer)
    {
        SetAxisMS(Local(pointer));
        IsDragging = true;
    }

    public void Drag(Vector2 pointer) => SetAxisMS(Local(pointer));

    public void EndDrag()
    {
        IsDragging = false;
        _callBackEndDrag?.Invoke();
    }

    public void Deselect() => IsDragging = false;

    /// <summary>The late-frame spring back while not dragged.</summary>
    public void LateTick(float deltaTime)
    {
        if (IsDragging || Axis.LengthSquared() < 1e-10f)
        {
            return;
        }
        var axis = Axis - Axis * deltaTime * SPRING_RATE;
        if (axis.LengthSquared() <= SNAP_SQUARED || Vector2.Dot(axis, Axis) <= 0)
        {
            axis = Vector2.Zero;
        }
        SetAxisMS(axis);
    }

    public void SetAxisMS(Vector2 axis)
    {
        if (axis.LengthSquared() > 1)
        {
            axis = Vector2.Normalize(axis);
        }
        Axis = axis;
        JoystickX = axis.X;
        JoystickY = axis.Y;
    }

    /// <summary>Pointer to stick axes: right and up positive.</summary>
    private Vector2 Local(Vector2 pointer) => new((pointer.X - Center.X) / (Size.X * 0.5f), -(pointer.Y - Center.Y) / (Size.Y * 0.5f));
}
