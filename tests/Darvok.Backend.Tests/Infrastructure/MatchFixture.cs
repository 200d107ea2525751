/*
 * Gives match tests a fixed two-map configuration and short calls for creating, joining, starting
 * and reporting a match. A test passes MatchSettings to TestBackend, signs players in and then
 * hands the MatchCreate from CreateAsync to JoinAsync and StartAsync, which take the match code
 * from it.
 */
using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Contracts.Requests;

namespace Darvok.Backend.Tests.Infrastructure;

/// <summary>Settings and helpers shared by the match tests: two maps with known fees and seats.</summary>
public static class MatchFixture
{
    /// <summary>Map id 1: fee 100 tickets, 3 seats. Map id 2: fee 40 tickets, 8 seats.</summary>
    public static Dictionary<string, string?> MatchSettings(bool starters = true) => new()
    {
        ["Backend:Players:GrantStarterCharacters"] = starters ? "true" : "false",
        ["Backend:Maps:0:Name"] = "Small",
        ["Backend:Maps:0:MaxPlayers"] = "3",
        ["Backend:Maps:0:MinPlayers"] = "2",
        ["Backend:Maps:0:TicketFee"] = "100",
        ["Backend:Maps:0:UsdFee"] = "1",
        ["Backend:Maps:1:Name"] = "Large",
        ["Backend:Maps:1:MaxPlayers"] = "8",
        ["Backend:Maps:1:MinPlayers"] = "2",
        ["Backend:Maps:1:TicketFee"] = "40",
        ["Backend:Maps:1:UsdFee"] = "0",
        ["Backend:Matches:StartTimeoutSeconds"] = "600",
        ["Backend:Matches:ResultTimeoutSeconds"] = "1200",
    };

    /// <summary>
    /// Ids count from one while the settings count from zero, so Backend:Maps:0 is map 1. The fees
    /// repeat the TicketFee texts above and must be changed together with them.
    /// </summary>
    public const int SMALL_MAP = 1;
    public const int SMALL_FEE = 100;
    public const int LARGE_MAP = 2;
    public const int LARGE_FEE = 40;

    /// <summary>
    /// Asserts success itself, so it suits only tests where creation should work; a failure shows
    /// the server's answer.
    /// </summary>
    public static async Task<MatchCreate> CreateAsync(Player player, int mapId)
    {
        var created = await player.Api.CreateMatchAsync(new MatchCreateRequest { transid = "t", map_id = mapId, nft_id = player.CharacterId });
        Assert.True(created.IsSuccess, created.Text);
        return created.Envelope!.data!;
    }

    /// <summary>
    /// Returns the whole call result without asserting, so a test can also check a refused join.
    /// The map id goes as text here, unlike in CreateAsync.
    /// </summary>
    public static Task<Contracts.Client.BackendCallResult<Contracts.Responses.MatchJoinResult>> JoinAsync(Player player, MatchCreate match) =>
        player.Api.JoinMatchAsync(new MatchJoinRequest
        {
            transid = "t", map_id = match.map_id.ToString(System.Globalization.CultureInfo.InvariantCulture), nft_id = player.CharacterId, match_code = match.match_code,
        });

    /// <summary>
    /// The caller and the listed players are separate: the token of by makes the request, and
    /// players may leave out or include anyone.
    /// </summary>
    public static Task<Contracts.Client.BackendCallResult<Contracts.Responses.MatchUpdateResult>> StartAsync(Player by, MatchCreate match, params Player[] players) =>
        by.Api.UpdateMatchEventAsync(new MatchUpdateRequest
        {
            match_code = match.match_code, type = 2, lst = players.Select(p => new UserStartMatch { wallet_id = p.Wallet.Address }).ToArray(),
        });

    /// <summary>
    /// Builds one line of a match result and sends nothing.
    /// </summary>
    public static PlayerResult Row(Player player, int rank, int kills, int deaths) =>
        new() { nft_id = player.CharacterId, wallet_id = player.Wallet.Address, total_killed = kills, total_died = deaths, rank = rank };
}
