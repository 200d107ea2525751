using System.Diagnostics;

namespace Darvok.Client.Online;

/// <summary>
/// The hub's clock: real time in seconds, the unscaled time of the current frame and the frame number,
/// advanced once per hub tick. Tests pass their own time source to step time by hand.
/// </summary>
public sealed class ServiceTime
{
    private readonly Func<double> _now;
    private double _lastFrame = double.NaN;

    public ServiceTime(Func<double>? now = null)
    {
        _now = now ?? (static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    }

    /// <summary>Seconds of real time (any origin).</summary>
    public double RealTime => _now();

    /// <summary>Seconds between the last two frames, not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    internal void BeginFrame()
    {
        var now = _now();
        UnscaledDeltaTime = double.IsNaN(_lastFrame) ? 0f : (float)(now - _lastFrame);
        _lastFrame = now;
        FrameCount++;
    }
}
