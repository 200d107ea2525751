using Darvok.Deterministic.Frames;

namespace Darvok.Deterministic.Systems;

/// <summary>
/// A simulation system: one entry of the fixed schedule. Systems hold no state of their own
/// (state lives in the frame, so it rolls back); the hooks receive the frame they act on.
/// </summary>
public abstract class SystemBase
{
    /// <summary>The position in the schedule, which is also its bit in the frame's enabled set.</summary>
    public int RuntimeIndex { get; internal set; } = -1;

    /// <summary>Whether the system starts enabled in a new frame.</summary>
    public virtual bool StartEnabled => true;

    /// <summary>Runs once when a simulation's first frame is created, in schedule order.</summary>
    public virtual void OnInit(FrameBase frame)
    {
    }

    /// <summary>Runs every tick while the system is enabled.</summary>
    public virtual void Update(FrameBase frame)
    {
    }

    /// <summary>Runs when the system goes from disabled to enabled.</summary>
    public virtual void OnEnabled(FrameBase frame)
    {
    }

    /// <summary>Runs when the system goes from enabled to disabled.</summary>
    public virtual void OnDisabled(FrameBase frame)
    {
    }

    public override string ToString() => $"{GetType().Name}#{RuntimeIndex}";
}
