using Darvok.Deterministic.Frames;

namespace Darvok.Deterministic.Session;

/// <summary>
/// Frames of one session, created by the game and reused: a frame that has grown to a match's
/// size copies into another without allocating, so the runner keeps its frames for the whole match.
/// </summary>
internal sealed class FramePool
{
    private readonly Stack<FrameBase> _free = new();
    private readonly ISessionGame _game;
    private readonly SimulationContext _context;

    public FramePool(ISessionGame game, SimulationContext context)
    {
        _game = game;
        _context = context;
    }

    public FrameBase Rent()
    {
        if (_free.TryPop(out var frame))
        {
            return frame;
        }
        frame = _game.CreateFrame(_context);
        if (frame == null || !ReferenceEquals(frame.Context, _context))
        {
            throw new InvalidOperationException("The game must create frames of the simulation context it was given.");
        }
        return frame;
    }

    public void Return(FrameBase frame) => _free.Push(frame);
}
