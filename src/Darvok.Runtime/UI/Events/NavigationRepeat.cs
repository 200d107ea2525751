namespace Darvok.Runtime.UI.Events;

/// <summary>
/// Turns a held direction into moves: one when it is first pushed, then after <c>delay</c> seconds one
/// every <c>interval</c> seconds while it is held, as a key repeats. Letting go or turning starts over.
/// </summary>
internal sealed class NavigationRepeat
{
    private MoveDirection? _held;
    private float _wait;

    /// <summary>The move to make this frame, or none.</summary>
    public MoveDirection? Update(MoveDirection? held, float deltaTime, float delay, float interval)
    {
        if (held != _held)
        {
            _held = held;
            _wait = delay;
            return held;
        }
        if (held is null)
        {
            return null;
        }
        _wait -= deltaTime;
        // A hair early counts as due: sums of frame times seldom land exactly on the delay.
        if (_wait > 1e-4f)
        {
            return null;
        }
        // One move per frame at most, however long the frame was.
        _wait = MathF.Max(_wait + interval, 0f);
        return held;
    }

    public void Reset() => _held = null;
}
