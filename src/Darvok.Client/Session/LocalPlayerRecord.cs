/*
 * Builds the RuntimePlayer that stands for the person at this machine. Create starts from a
 * complete bot record for slot 0 and overwrites it in layers: identity first, then the first
 * character's looks and stats if FirstCharacter finds one, then the robot prototype. Whatever a
 * layer skips keeps the bot record's value.
 */
using Darvok.Client.Storage;
using Darvok.Deterministic.Core;
using Darvok.Runtime.Logging;
using Darvok.Simulation.Content;
using Darvok.Simulation.Model;

namespace Darvok.Client.Session;

/// <summary>The local player's match record: the identity from the player record, the parts and stats from its first character.</summary>
public static class LocalPlayerRecord
{
    private static readonly LogGroup _log = Log.For("Gameplay");

    public static RuntimePlayer Create(IPlayer? player)
    {
        var record = Bots.BotPlayers.Create(new PlayerSlot(0));
        record.UserID = player?.UserID ?? "local";
        record.Nickname = string.IsNullOrWhiteSpace(player?.Nickname) ? "You" : player.Nickname;
        record.PlayerType = EPlayerType.Player;
        // With no character, this block is skipped and the parts and stats of the bot record stay,
        // so a match can still start.
        if (FirstCharacter(player) is { } character)
        {
            record.walletId = character.walletId;
            record.id = character.id;
            record.name = character.name;
            (record.b, record.e, record.eC, record.hr, record.hrC) = (character.b, character.e, character.eC, character.hr, character.hrC);
            (record.ha, record.haC, record.f, record.fC, record.bp, record.bpC) = (character.ha, character.haC, character.f, character.fC, character.bp, character.bpC);
            (record.rarity, record.stClass, record.lv) = (character.rarity, character.stClass, character.lv);
        }
        record.CarPrototype = GameContent.RobotPrototype;
        return record;
    }

    private static NFTData? FirstCharacter(IPlayer? player)
    {
        if (string.IsNullOrEmpty(player?.NFT_ID))
        {
            return null;
        }
        try
        {
            // NFT_ID holds a JSON list of characters, not a single id. An empty list gives null
            // without a warning, while malformed JSON is logged below and also ends as null.
            var list = JsonHelper.FromJson<NFTData>(player.NFT_ID);
            return list.Length > 0 ? list[0] : null;
        }
        catch (System.Text.Json.JsonException)
        {
            _log.Warning("The player's character list does not read; the robot goes in its default parts.");
            return null;
        }
    }
}
