using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Commands;

/// <summary>
/// A player's one-off order for one tick (an emote, say), sent beside the per-tick input. Each
/// command writes and reads its own fields through one two-way method.
/// </summary>
public abstract class DeterministicCommand
{
    /// <summary>Writes the fields when the stream is writing, reads them otherwise.</summary>
    public abstract void Serialize(BitStream stream);
}
