using Darvok.Deterministic.Frames;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Checksum;

/// <summary>
/// Keeps copies of the last few verified frames whose checksums were sent to the peers (pass
/// <see cref="OnChecksumSent"/> as the session's checksum-sent callback), so that when the
/// relay reports a mismatch the frame of that tick is still there to dump exactly as this
/// client had it, drift and all. The copies are made once and reused: no allocation per tick.
/// </summary>
public sealed class DesyncFrames
{
    /// <summary>Eight checksum intervals: a mismatch notice comes back a round trip after the checksum left.</summary>
    public const int DEFAULT_KEEP = 8;

    private readonly MatchSessionGame _game;
    private readonly Frame?[] _frames;
    private int _next;

    public DesyncFrames(MatchSessionGame game, int keep = DEFAULT_KEEP)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 2);
        _game = game;
        _frames = new Frame?[keep];
    }

    public void OnChecksumSent(FrameBase frame, ulong checksum)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var copy = _frames[_next] ??= (Frame)_game.CreateFrame(frame.Context);
        copy.CopyFrom(frame);
        _next = (_next + 1) % _frames.Length;
    }

    /// <summary>The kept frame of the tick, or null when it is no longer (or never was) kept.</summary>
    public Frame? At(int tick) => _frames.FirstOrDefault(f => f != null && f.Number == tick);

    /// <summary>The newest kept frame before the tick, or null.</summary>
    public Frame? Before(int tick) => _frames.Where(f => f != null && f.Number < tick).MaxBy(f => f!.Number);
}
