namespace Darvok.Runtime.Core;

/// <summary>Frame timing: game time follows <see cref="TimeScale"/>, unscaled time follows the real clock.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    internal GameTime()
    {
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started, at the start of this frame.</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Frames begun so far; the first frame is frame 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Multiplier of game time; 0 pauses it. Real-time waits and unscaled tweens go on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.") : value;
    }

    /// <summary>Longest frame the game clock accepts, so a stall does not make the game leap ahead.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void BeginFrame(float unscaledDelta)
    {
        unscaledDelta = Math.Max(0f, unscaledDelta);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTimeAsDouble += unscaledDelta;
        DeltaTime = Math.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        TimeAsDouble += DeltaTime;
    }
}
