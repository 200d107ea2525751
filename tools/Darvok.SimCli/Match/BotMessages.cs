using Darvok.Bots;
using Darvok.Deterministic.Core;
using Darvok.Simulation.Model;

namespace Darvok.SimCli.Match;

/// <summary>The bytes bots send: their player data and their input records.</summary>
public static class BotMessages
{
    /// <summary>A bot's player data as the game's record (without the actor number the runner appends).</summary>
    public static byte[] PlayerRecord(PlayerSlot slot) => RuntimePlayer.ToByteArray(BotPlayers.Create(slot));

    /// <summary>A full player-data message as a relay delivers it: the record, then the actor number.</summary>
    public static byte[] PlayerDataMessage(PlayerSlot slot, int actorId) => BotPlayers.PlayerDataMessage(slot, actorId);

    /// <summary>Writes an input record into <paramref name="buffer"/> and returns its length.</summary>
    public static int Write(Input input, Span<byte> buffer)
    {
        var bytes = Input.ToByteArray(input);
        bytes.CopyTo(buffer);
        return bytes.Length;
    }
}
