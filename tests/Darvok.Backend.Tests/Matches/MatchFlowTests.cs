/*
 * Plays matches from creation to read-back through the HTTP client and checks the arithmetic at
 * each stage. Creating or joining moves the fee from a player's free tickets to the reserved ones;
 * a result report clears the reservations and pays the pool out by rank. The first test follows
 * one three-player match in full, the second repeats a report with other contents, and the third
 * uses accounts that own no character. Each test starts its own backend, so balances depend on
 * that test's steps alone.
 */
using System.Net;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Tests.Infrastructure;
using static Darvok.Backend.Tests.Infrastructure.MatchFixture;

namespace Darvok.Backend.Tests.Matches;

/// <summary>A whole match over HTTP: create, two joins, start, result, read-back with rewards and a level-up.</summary>
public sealed class MatchFlowTests
{
    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Full_match_settles_fees_into_rewards_and_levels_the_winner_up(DatabaseKind kind)
    {
        await using var backend = await TestBackend.StartAsync(kind, MatchSettings());
        var leader = await Player.SignInAsync(backend, tickets: 1000);
        var second = await Player.SignInAsync(backend, tickets: 1000);
        var third = await Player.SignInAsync(backend, tickets: 1000);
        // Kept from before the match, because the level-up is checked as a difference from these
        // starting values.
        var winnerBefore = second.Login.lstNft[0];
        Assert.Equal(1, winnerBefore.lv);

        var match = await CreateAsync(leader, SMALL_MAP);
        Assert.Equal(SMALL_MAP, match.map_id);
        Assert.Equal("100", match.ticket_bet);
        Assert.Equal(1, match.usd_bet);
        Assert.True((await JoinAsync(second, match)).IsSuccess);
        Assert.True((await JoinAsync(third, match)).IsSuccess);
        // The leader pays on creating the match just as the others do on joining: 1000 becomes 900
        // free and 100 reserved for all three.
        foreach (var player in new[] { leader, second, third })
        {
            var profile = await player.ProfileAsync();
            Assert.Equal(900, profile.game_ticket);
            Assert.Equal(100, profile.game_ticket_reserving);
        }

        // A result that is not ready is an ordinary answer with HTTP status 200; the envelope's
        // error code carries the news. The data property is left out of the JSON altogether, not
        // written as null, which is why the raw text is checked too.
        var early = await third.Api.GetMatchResultAsync(new GetResultRequest { match_code = match.match_code });
        Assert.Equal(HttpStatusCode.OK, early.StatusCode);
        Assert.Equal(BackendErrorCodes.RESULT_NOT_READY, early.Envelope!.error.code);
        Assert.Null(early.Envelope.data);
        Assert.DoesNotContain("\"data\"", early.Text);

        Assert.True((await StartAsync(leader, match, leader, second, third)).IsSuccess);
        // Starting the match does not make a result readable; that takes a report.
        var stillEarly = await second.Api.GetMatchResultAsync(new GetResultRequest { match_code = match.match_code });
        Assert.Equal(BackendErrorCodes.RESULT_NOT_READY, stillEarly.Envelope!.error.code);

        // The winner is deliberately not the leader who sends the report, so a mix-up between
        // reporter and winner would show in the checks below.
        var report = new MatchResultRequest
        {
            match_code = match.match_code,
            results = [Row(second, 1, kills: 7, deaths: 1), Row(leader, 2, kills: 4, deaths: 3), Row(third, 3, kills: 0, deaths: 5)],
        };
        var reported = await leader.Api.UpdateMatchResultAsync(report);

        Assert.True(reported.IsSuccess, reported.Text);
        var result = reported.Envelope!.data!;
        Assert.Equal([1, 2, 3], result.lstResult.Select(r => r.rank));
        Assert.Equal([second.WalletLower, leader.WalletLower, third.WalletLower], result.lstResult.Select(r => r.wallet_id));
        // Three fees of 100 make a pool of 300, split 150, 90 and 60.
        Assert.Equal(["150", "90", "60"], result.lstResult.Select(r => r.ticket_won));
        Assert.All(result.lstResult, r => Assert.Equal("100", r.ticket_bet));
        Assert.Equal(second.Login.id, result.lstResult[0].player_id);
        Assert.Equal(7, result.lstResult[0].total_killed);
        // The nftInfo part depends on who asks. The leader's own report returns the leader's
        // character, although another player won; the read-back below returns the winner's
        // character to the winner.
        Assert.Equal(leader.CharacterId, result.nftInfo.nft_id);

        var readBack = await second.Api.GetMatchResultAsync(new GetResultRequest { match_code = match.match_code });
        Assert.True(readBack.IsSuccess, readBack.Text);
        var winner = readBack.Envelope!.data!.nftInfo;
        Assert.Equal(BackendErrorCodes.OK, readBack.Envelope.error.code);
        Assert.Equal(second.CharacterId, winner.nft_id);
        // First place alone pays for leaving level 1, and the seven kills are not enough for level
        // 3. One level is worth 50 hp and 10 strength.
        Assert.Equal(2, winner.level);
        Assert.Equal(1, winner.win_count);
        Assert.Equal(winnerBefore.hp + 50, winner.hp);
        Assert.Equal(winnerBefore.strength + 10, winner.strength);

        // Final balance is start minus fee plus reward: 1000 - 100 + 150 = 1050, 1000 - 100 + 90 =
        // 990 and 1000 - 100 + 60 = 960.
        Assert.Equal(1050, (await second.ProfileAsync()).game_ticket);
        Assert.Equal(990, (await leader.ProfileAsync()).game_ticket);
        var thirdProfile = await third.ProfileAsync();
        Assert.Equal(960, thirdProfile.game_ticket);
        Assert.Equal(0, thirdProfile.game_ticket_reserving);
        var winnerProfile = await second.ProfileAsync();
        Assert.Equal(2, winnerProfile.lstNft[0].lv);
        Assert.Equal(1, winnerProfile.lstNft[0].win_count);
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Second_report_returns_the_stored_result_unchanged(DatabaseKind kind)
    {
        await using var backend = await TestBackend.StartAsync(kind, MatchSettings());
        var leader = await Player.SignInAsync(backend, tickets: 500);
        var other = await Player.SignInAsync(backend, tickets: 500);
        var match = await CreateAsync(leader, LARGE_MAP);
        Assert.True((await JoinAsync(other, match)).IsSuccess);
        Assert.True((await StartAsync(leader, match, leader, other)).IsSuccess);

        var first = await leader.Api.UpdateMatchResultAsync(new MatchResultRequest
        {
            match_code = match.match_code, results = [Row(leader, 1, 3, 0), Row(other, 2, 0, 3)],
        });
        // Swaps the ranks and changes the kills. If this report were settled or echoed, the
        // response text would differ from the first.
        var second = await leader.Api.UpdateMatchResultAsync(new MatchResultRequest
        {
            match_code = match.match_code, results = [Row(other, 1, 9, 0), Row(leader, 2, 0, 9)],
        });
        // Another participant may repeat the report as well. Its text is not compared with the
        // first, since nftInfo follows the caller.
        var fromOther = await other.Api.UpdateMatchResultAsync(new MatchResultRequest
        {
            match_code = match.match_code, results = [Row(other, 1, 9, 0), Row(leader, 2, 0, 9)],
        });

        Assert.True(first.IsSuccess, first.Text);
        Assert.Equal(first.Text, second.Text);
        Assert.Equal(["50", "30"], fromOther.Envelope!.data!.lstResult.Select(r => r.ticket_won));
        // The balances prove which report counted: the leader holds the first prize of 50 from the
        // first report, and the swapped ranks moved nothing.
        Assert.Equal(500 - LARGE_FEE + 50, (await leader.ProfileAsync()).game_ticket);
        Assert.Equal(500 - LARGE_FEE + 30, (await other.ProfileAsync()).game_ticket);
    }

    [Fact]
    public async Task Players_without_characters_play_with_the_free_character()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite, MatchSettings(starters: false));
        var leader = await Player.SignInAsync(backend, tickets: 100);
        var other = await Player.SignInAsync(backend, tickets: 100);
        Assert.Equal("-1", leader.CharacterId);

        var match = await CreateAsync(leader, LARGE_MAP);
        Assert.True((await JoinAsync(other, match)).IsSuccess);
        // No start event was sent before this report; a match that is still waiting can be settled
        // directly.
        var reported = await leader.Api.UpdateMatchResultAsync(new MatchResultRequest
        {
            match_code = match.match_code, results = [Row(leader, 1, 1, 0), Row(other, 2, 0, 1)],
        });

        Assert.True(reported.IsSuccess, reported.Text);
        Assert.Equal(-1, reported.Envelope!.data!.nftInfo.id);
        Assert.Equal(0, reported.Envelope.data.nftInfo.level);
        Assert.Equal(["-1", "-1"], reported.Envelope.data.lstResult.Select(r => r.nft_id));
    }
}
