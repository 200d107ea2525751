using Darvok.Deterministic.Players;

namespace Darvok.Simulation.Model;

/// <summary>A slot's player data in the frame: the sender's actor number, the raw bytes and the decoded player.</summary>
public sealed class RuntimePlayerData : PlayerDataRecord
{
    public RuntimePlayerData(int actorId, byte[] data, RuntimePlayer player)
        : base(actorId, data, player)
    {
        Player = player ?? throw new ArgumentNullException(nameof(player));
    }

    public RuntimePlayer Player { get; }
}
