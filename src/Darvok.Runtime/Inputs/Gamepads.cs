namespace Darvok.Runtime.Inputs;

/// <summary>
/// The gamepad slots, their dead zone, and the pad the player holds: <see cref="Current"/> is the pad used
/// last, or the first one plugged in. <see cref="Connected"/> and <see cref="Disconnected"/> are raised while
/// the frame's input is read, before any behaviour updates.
/// </summary>
public sealed class Gamepads
{
    /// <summary>Slots the devices offer.</summary>
    public const int CAPACITY = 4;

    public const float DEFAULT_DEAD_ZONE = 0.2f;

    /// <summary>The largest dead zone allowed; a larger one would leave the stick almost no travel.</summary>
    public const float MAX_DEAD_ZONE = 0.9f;

    private readonly Gamepad[] _pads = new Gamepad[CAPACITY];
    private float _deadZone = DEFAULT_DEAD_ZONE;
    private int _lastUsed = -1;
    private Gamepad? _unpluggedCurrent;

    internal Gamepads()
    {
        for (var i = 0; i < CAPACITY; i++)
        {
            _pads[i] = new Gamepad(i);
        }
    }

    /// <summary>Radius of the sticks' radial dead zone (and the triggers' rest band), 0 to <see cref="MAX_DEAD_ZONE"/>.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = float.IsNaN(value) ? DEFAULT_DEAD_ZONE : Math.Clamp(value, 0f, MAX_DEAD_ZONE);
    }

    public Gamepad this[int index] => _pads[index];

    public int ConnectedCount
    {
        get
        {
            var count = 0;
            foreach (var pad in _pads)
            {
                count += pad.IsConnected ? 1 : 0;
            }
            return count;
        }
    }

    /// <summary>The pad used last, else the first one plugged in; none when no pad is plugged in.</summary>
    public Gamepad? Current
    {
        get
        {
            if (_lastUsed >= 0)
            {
                return _pads[_lastUsed];
            }
            foreach (var pad in _pads)
            {
                if (pad.IsConnected)
                {
                    return pad;
                }
            }
            return null;
        }
    }

    /// <summary>
    /// The pad the named axes and buttons read: the current one, except in the frame the current pad is
    /// pulled out, when it is still that pad, so that what it held reads as released rather than vanishing.
    /// </summary>
    internal Gamepad? NamedSource => _unpluggedCurrent ?? Current;

    public event Action<Gamepad>? Connected;

    public event Action<Gamepad>? Disconnected;

    /// <summary>Reads the slots' reports; returns whether a pad was used this frame.</summary>
    internal bool Update(GamepadState[] states, out bool lostUsedPad)
    {
        var used = false;
        lostUsedPad = false;
        var before = Current;
        foreach (var pad in _pads)
        {
            if (pad.Update(states[pad.Index], _deadZone))
            {
                if (pad.IsConnected)
                {
                    Connected?.Invoke(pad);
                }
                else
                {
                    if (pad.Index == _lastUsed)
                    {
                        _lastUsed = -1;
                        lostUsedPad = true;
                    }
                    Disconnected?.Invoke(pad);
                }
            }
            if (pad.WasUsedThisFrame)
            {
                _lastUsed = pad.Index;
                used = true;
            }
        }
        _unpluggedCurrent = before is { IsConnected: false } ? before : null;
        return used;
    }
}
