/*
 * Pins the JSON form of the records exchanged with the back end. Most checks serialize a freshly
 * constructed record and compare its member names, in order, with a literal list; the last test
 * compares whole texts, which also fixes values and spacing. Renaming, adding or moving a
 * serialized property therefore fails here.
 */
using System.Text.Json;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Contracts.Responses;

namespace Darvok.Backend.Tests.Api;

/// <summary>Wire records are written compact, with their exact member names, in declaration order.</summary>
public sealed class ContractJsonTests
{
    /// <summary>
    /// EnumerateObject yields members in the order they stand in the text, so comparing the arrays
    /// checks order as well as names. A member that the options leave out for a default record
    /// would be missing here too.
    /// </summary>
    private static string[] Keys<T>(T value) =>
        JsonDocument.Parse(JsonSerializer.Serialize(value, BackendJson.Options)).RootElement.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void Login_data_members_are_in_order()
    {
        Assert.Equal(
            ["id", "uuid", "wallet_id", "device_id", "nick_name", "status", "user_type", "token_key", "game_ticket", "game_ticket_reserving", "session", "darvok_ballance", "lstNft"],
            Keys(new LoginUserData()));
        // Compares the two records with each other, so a member added to one has to be added to
        // the other at the same place.
        Assert.Equal(Keys(new LoginUserData()), Keys(new PlayerProfile()));
    }

    [Fact]
    public void Character_members_are_in_order()
    {
        Assert.Equal(
            ["id", "nft_id", "chain_id", "nft_name", "image_url", "description", "win_count", "b", "e", "eC", "hr", "hrC", "ha", "haC", "f", "fC", "bp", "bpC",
             "rarity", "stClass", "lv", "hp", "moveSpeed", "atkSpeed", "sta", "strength", "status"],
            Keys(new NFTRecieveData()));
        // Close to the list above but not interchangeable: status comes before bp, the level is
        // called level instead of lv, token_id is extra, and the closing members are in another
        // order.
        Assert.Equal(
            ["id", "nft_id", "chain_id", "nft_name", "image_url", "description", "win_count", "b", "e", "eC", "hr", "hrC", "ha", "haC", "f", "fC", "status",
             "bp", "bpC", "token_id", "level", "moveSpeed", "atkSpeed", "rarity", "hp", "sta", "strength", "stClass"],
            Keys(new LevelupData()));
    }

    [Fact]
    public void Match_records_are_in_order()
    {
        Assert.Equal(["id", "status", "map_name", "map_image", "description", "max_player", "min_player", "usd_bet", "ticket_bet"], Keys(new MatchInfoTicket()));
        Assert.Equal(["id", "map_id", "match_code", "ticket_bet", "usd_bet"], Keys(new MatchCreate()));
        Assert.Equal(["nft_id", "wallet_id", "total_killed", "total_died", "rank"], Keys(new PlayerResult()));
        Assert.Equal(["lstResult", "nftInfo"], Keys(new MatchDataResult()));
        Assert.Equal(["player_id", "wallet_id", "nft_id", "total_killed", "total_died", "rank", "usd_bet", "ticket_won", "ticket_bet"], Keys(new RankResultPlayer()));
    }

    [Fact]
    public void Requests_are_in_order()
    {
        Assert.Equal(["transid", "device_id"], Keys(new UserPreLoginRequest()));
        Assert.Equal(["transid", "uuid", "wallet_id", "device_id", "signature"], Keys(new UserLoginRequest()));
        Assert.Equal(["transid", "wallet_id"], Keys(new GetProfileRequest()));
        // Here requestId comes before channel, while AddTicketRequest below has them the other way
        // round.
        Assert.Equal(["transid", "requestId", "channel"], Keys(new MatchInfoRequest()));
        Assert.Equal(["transid", "map_id", "nft_id"], Keys(new MatchCreateRequest()));
        Assert.Equal(["transid", "map_id", "nft_id", "match_code"], Keys(new MatchJoinRequest()));
        Assert.Equal(["match_code", "type", "lst"], Keys(new MatchUpdateRequest()));
        Assert.Equal(["match_code", "results"], Keys(new MatchResultRequest()));
        Assert.Equal(["match_code"], Keys(new GetResultRequest()));
        Assert.Equal(["transid", "channel", "requestId", "wallet_id", "action_type", "ticket"], Keys(new AddTicketRequest()));
    }

    [Fact]
    public void Envelope_is_error_then_data_and_compact()
    {
        var text = JsonSerializer.Serialize(new MatchCreateResult { data = new MatchCreate { id = 3, map_id = 1, match_code = "ABC", ticket_bet = "100", usd_bet = 1 } }, BackendJson.Options);

        // A success still carries the error object, with code 0 and an empty message. The text
        // also fixes the value types: ticket_bet is a quoted string, usd_bet a plain number.
        Assert.Equal("{\"error\":{\"code\":0,\"message\":\"\"},\"data\":{\"id\":3,\"map_id\":1,\"match_code\":\"ABC\",\"ticket_bet\":\"100\",\"usd_bet\":1}}", text);
        // When only the error is set, the text ends after it, with no data member, not even a null
        // one.
        Assert.Equal("{\"error\":{\"code\":3004,\"message\":\"\"}}", JsonSerializer.Serialize(new RankResultData { error = new ErrorOb { code = 3004 } }, BackendJson.Options));
    }
}
