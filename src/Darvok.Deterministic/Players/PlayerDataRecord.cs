namespace Darvok.Deterministic.Players;

/// <summary>
/// A player's data as the frame keeps it: the network actor that sent it, the raw bytes as
/// received and whatever the game decoded from them. Immutable, so frames can share it.
/// </summary>
public class PlayerDataRecord
{
    public PlayerDataRecord(int actorId, byte[] data, object? decoded)
    {
        ActorId = actorId;
        Data = data;
        Decoded = decoded;
    }

    public int ActorId { get; }

    public byte[] Data { get; }

    public object? Decoded { get; }
}
