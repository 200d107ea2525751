namespace Darvok.Deterministic.Frames;

public partial class FrameBase
{
    /// <summary>
    /// Makes this frame a copy of <paramref name="other"/>: engine state, entities and
    /// components, heap, run-time assets, this tick's input side and the game's state
    /// (<see cref="CopyGameStateFrom"/>). The player-data map is shared, being persistent; the
    /// event buffer is cleared, since events belong to the simulation of a tick.
    /// </summary>
    public void CopyFrom(FrameBase other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
        {
            return;
        }
        if (!ReferenceEquals(other.Context, Context) || other.GetType() != GetType())
        {
            throw new ArgumentException("Frames copy only between frames of the same simulation.", nameof(other));
        }
        _state = other._state;
        IsVerified = other.IsVerified;
        CopyEntitiesFrom(other);
        Heap.CopyFrom(other.Heap);
        DynamicAssets.CopyFrom(other.DynamicAssets);
        _playerData = other._playerData;
        other._incomingPlayerData.AsSpan().CopyTo(_incomingPlayerData);
        other._commands.AsSpan().CopyTo(_commands);
        Events.Clear();
        CopyGameStateFrom(other);
    }

    /// <summary>Copies the derived frame's own state (the game's globals); the types match.</summary>
    protected virtual void CopyGameStateFrom(FrameBase other)
    {
    }
}
