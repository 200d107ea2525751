using System.Buffers.Binary;
using Darvok.Deterministic.Core;
using Darvok.Simulation.Content;
using Darvok.Simulation.Model;

namespace Darvok.Bots;

/// <summary>The player data a bot joins a match with: an ordinary character with middling stats.</summary>
public static class BotPlayers
{
    public const int HP = 100;
    public const int MOVE_SPEED = 40;
    public const int ATTACK_SPEED = 50;
    public const int STAMINA = 10;
    public const int STRENGTH = 1;

    public static RuntimePlayer Create(PlayerSlot slot)
    {
        if (!slot.IsValid)
        {
            throw new ArgumentOutOfRangeException(nameof(slot), slot.Index, "A bot plays a slot from 0 to 29.");
        }
        return new RuntimePlayer
        {
            UserID = $"bot-{slot.Index}",
            PlayerType = EPlayerType.Player,
            Nickname = $"Bot {slot.Index + 1}",
            walletId = "",
            id = $"bot-robot-{slot.Index}",
            name = "Robot",
            lv = 1,
            hp = HP,
            moveSpd = MOVE_SPEED,
            atkSpd = ATTACK_SPEED,
            sta = STAMINA,
            str = STRENGTH,
            CarPrototype = GameContent.RobotPrototype,
        };
    }

    /// <summary>A bot's player data as a relay delivers it: the record of <see cref="Create"/>, then the actor number.</summary>
    public static byte[] PlayerDataMessage(PlayerSlot slot, int actorId)
    {
        var record = RuntimePlayer.ToByteArray(Create(slot));
        var message = new byte[record.Length + sizeof(int)];
        record.CopyTo(message, 0);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(record.Length), actorId);
        return message;
    }
}
