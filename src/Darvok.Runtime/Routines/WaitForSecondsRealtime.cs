namespace Darvok.Runtime.Routines;

/// <summary>Yielded from a routine: resume once this many seconds of real (unscaled) time have passed; shareable.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
