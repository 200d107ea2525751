namespace Darvok.Runtime.Routines;

/// <summary>
/// Yielded from a routine: resume once this many seconds of game (scaled) time have passed. The
/// object holds no state, so one instance may be cached and yielded by many routines at once.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
