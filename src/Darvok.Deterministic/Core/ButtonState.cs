namespace Darvok.Deterministic.Core;

/// <summary>One input button as the simulation sees it: down, and whether it went down this tick.</summary>
/// <remarks>Updated once per tick from a boolean; updating again for the same tick replaces that tick's value.</remarks>
public struct ButtonState : IEquatable<ButtonState>
{
    private const byte DOWN = 1;
    private const byte DOWN_BEFORE_TICK = 2;

    private int _lastUpdateTick;
    private byte _state;

    public readonly bool IsDown => (_state & DOWN) != 0;

    /// <summary>True when the latest update saw the button go from up to down.</summary>
    public readonly bool WasPressed => (_state & (DOWN | DOWN_BEFORE_TICK)) == DOWN;

    /// <summary>True when the latest update saw the button go from down to up.</summary>
    public readonly bool WasReleased => (_state & (DOWN | DOWN_BEFORE_TICK)) == DOWN_BEFORE_TICK;

    /// <summary>The tick of the latest update.</summary>
    public readonly int LastUpdateTick => _lastUpdateTick;

    /// <summary>Takes in whether the button is down in <paramref name="tick"/>.</summary>
    public void Update(int tick, bool isDown)
    {
        bool downBefore = tick == _lastUpdateTick ? (_state & DOWN_BEFORE_TICK) != 0 : IsDown;
        _state = (byte)((isDown ? DOWN : 0) | (downBefore ? DOWN_BEFORE_TICK : 0));
        _lastUpdateTick = tick;
    }

    /// <summary>The state bits, for serialization.</summary>
    public byte RawState
    {
        readonly get => _state;
        set => _state = value;
    }

    /// <summary>The tick of the last update, for serialization.</summary>
    public int RawTick
    {
        readonly get => _lastUpdateTick;
        set => _lastUpdateTick = value;
    }

    public readonly bool Equals(ButtonState other) => _state == other._state && _lastUpdateTick == other._lastUpdateTick;
    public override readonly bool Equals(object? obj) => obj is ButtonState other && Equals(other);
    public override readonly int GetHashCode() => _state | (_lastUpdateTick << 2);
    public override readonly string ToString() => $"Button(down={IsDown}, pressed={WasPressed})";
}
