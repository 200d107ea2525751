/*
 * Sends requests that must be refused and checks three things: the error code, often the HTTP
 * status, and that the player's tickets did not move. The requests go through the shared fixture
 * helpers, or straight to the API client where a field has to be wrong in a way the helpers do not
 * offer. Several tests follow the refusals with a valid request on the same match, which shows
 * that the refusals left it usable. Each test has its own SQLite backend.
 */
using System.Net;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Tests.Infrastructure;
using static Darvok.Backend.Tests.Infrastructure.MatchFixture;

namespace Darvok.Backend.Tests.Matches;

/// <summary>Every refusal of create, join, start and report leaves tickets where they were.</summary>
public sealed class MatchRuleTests
{
    /// <summary>
    /// Compares both halves of the balance, because a reservation that was wrongly kept would show
    /// as fewer free tickets and a reserved amount above zero.
    /// </summary>
    private static async Task AssertUntouchedAsync(Player player, int tickets)
    {
        var profile = await player.ProfileAsync();
        Assert.Equal(tickets, profile.game_ticket);
        Assert.Equal(0, profile.game_ticket_reserving);
    }

    [Fact]
    public async Task Join_refusals_reserve_nothing()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite, MatchSettings());
        var leader = await Player.SignInAsync(backend, tickets: 1000);
        var joiner = await Player.SignInAsync(backend, tickets: 1000);
        // One ticket short of the fee, so the limit itself is tested and not just an empty
        // account.
        var poor = await Player.SignInAsync(backend, tickets: SMALL_FEE - 1);
        var stranger = await Player.SignInAsync(backend, tickets: 1000);
        var match = await CreateAsync(leader, SMALL_MAP);

        // The join helper takes map and code from a MatchCreate, so a hand-made one can carry a
        // code that does not exist or a map that does not belong to the code.
        var unknown = await JoinAsync(joiner, new MatchCreate { map_id = SMALL_MAP, match_code = "NOSUCHCODE" });
        var wrongMap = await JoinAsync(joiner, new MatchCreate { map_id = LARGE_MAP, match_code = match.match_code });
        // The leader's character exists but belongs to someone else, so the refusal must come from
        // the ownership check and not from a failed lookup.
        var notOwned = await joiner.Api.JoinMatchAsync(new MatchJoinRequest
        {
            transid = "t", map_id = "1", nft_id = leader.CharacterId, match_code = match.match_code,
        });
        var tooPoor = await JoinAsync(poor, match);
        var unknownMapCreate = await joiner.Api.CreateMatchAsync(new MatchCreateRequest { transid = "t", map_id = 99, nft_id = "-1" });

        Assert.Equal((HttpStatusCode.NotFound, BackendErrorCodes.UNKNOWN_MATCH), (unknown.StatusCode!.Value, unknown.Envelope!.error.code));
        // A real code with the wrong map is reported as an unknown map, the same code that
        // creating a match on map 99 gives.
        Assert.Equal(BackendErrorCodes.UNKNOWN_MAP, wrongMap.Envelope!.error.code);
        Assert.Equal((HttpStatusCode.Forbidden, BackendErrorCodes.CHARACTER_NOT_OWNED), (notOwned.StatusCode!.Value, notOwned.Envelope!.error.code));
        Assert.Equal((HttpStatusCode.Conflict, BackendErrorCodes.NOT_ENOUGH_TICKETS), (tooPoor.StatusCode!.Value, tooPoor.Envelope!.error.code));
        Assert.Equal(BackendErrorCodes.UNKNOWN_MAP, unknownMapCreate.Envelope!.error.code);
        Assert.Null(tooPoor.Envelope.data);
        // The joiner has been refused four times by now, three joins and one create, and must
        // still have everything free.
        await AssertUntouchedAsync(joiner, 1000);
        await AssertUntouchedAsync(poor, SMALL_FEE - 1);

        Assert.True((await JoinAsync(joiner, match)).IsSuccess);
        var twice = await JoinAsync(joiner, match);
        Assert.Equal(BackendErrorCodes.ALREADY_JOINED, twice.Envelope!.error.code);
        // The second join is refused and the first stays valid: one fee is reserved, neither two
        // nor none.
        Assert.Equal(SMALL_FEE, (await joiner.ProfileAsync()).game_ticket_reserving);

        Assert.True((await StartAsync(leader, match, leader, joiner)).IsSuccess);
        // The small map seats three and two are taken, so there is still room. The refusal
        // therefore comes from the start and reads as closed, not as full.
        var started = await JoinAsync(stranger, match);
        Assert.Equal((HttpStatusCode.Conflict, BackendErrorCodes.MATCH_CLOSED), (started.StatusCode!.Value, started.Envelope!.error.code));
        await AssertUntouchedAsync(stranger, 1000);
    }

    /// <summary>
    /// The leader takes a seat by creating the match, so two joins fill the three seats and the
    /// fourth player is turned away. That player has plenty of tickets, which leaves the seat count
    /// as the reason.
    /// </summary>
    [Fact]
    public async Task Full_match_refuses_the_next_player()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite, MatchSettings());
        var players = new List<Player>();
        for (var i = 0; i < 4; i++)
        {
            players.Add(await Player.SignInAsync(backend, tickets: 1000));
        }
        var match = await CreateAsync(players[0], SMALL_MAP);
        Assert.True((await JoinAsync(players[1], match)).IsSuccess);
        Assert.True((await JoinAsync(players[2], match)).IsSuccess);

        var full = await JoinAsync(players[3], match);

        Assert.Equal(BackendErrorCodes.MATCH_FULL, full.Envelope!.error.code);
        await AssertUntouchedAsync(players[3], 1000);
    }

    [Fact]
    public async Task Create_without_enough_tickets_leaves_no_match_and_no_reservation()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite, MatchSettings());
        var poor = await Player.SignInAsync(backend, tickets: 10);

        // Creating a match costs the same fee as joining one, and 10 tickets do not cover it. The
        // answer carries no match data, so the caller gets no code that others could join with.
        var created = await poor.Api.CreateMatchAsync(new MatchCreateRequest { transid = "t", map_id = SMALL_MAP, nft_id = poor.CharacterId });

        Assert.Equal(BackendErrorCodes.NOT_ENOUGH_TICKETS, created.Envelope!.error.code);
        Assert.Null(created.Envelope.data);
        await AssertUntouchedAsync(poor, 10);
    }

    [Fact]
    public async Task Start_is_for_participants_and_lists_only_participants()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite, MatchSettings());
        var leader = await Player.SignInAsync(backend, tickets: 1000);
        var member = await Player.SignInAsync(backend, tickets: 1000);
        var outsider = await Player.SignInAsync(backend, tickets: 1000);
        var match = await CreateAsync(leader, LARGE_MAP);
        Assert.True((await JoinAsync(member, match)).IsSuccess);

        // The refused requests come first, while the match is still waiting. The caller must be a
        // participant, and so must everyone on the list: the leader's own call fails when it names
        // the outsider.
        var byOutsider = await StartAsync(outsider, match, leader, member);
        var listsOutsider = await StartAsync(leader, match, leader, outsider);
        // The caller is allowed here, so the event type is what gets refused.
        var otherType = await leader.Api.UpdateMatchEventAsync(new MatchUpdateRequest { match_code = match.match_code, type = 3, lst = [] });
        // Any participant may start the match, not just the leader. The repeat from the leader
        // also succeeds, so clients that both send the start do not get an error.
        var ok = await StartAsync(member, match, leader, member);
        var again = await StartAsync(leader, match, leader, member);

        Assert.Equal((HttpStatusCode.Forbidden, BackendErrorCodes.NOT_A_PARTICIPANT), (byOutsider.StatusCode!.Value, byOutsider.Envelope!.error.code));
        Assert.Equal(BackendErrorCodes.NOT_A_PARTICIPANT, listsOutsider.Envelope!.error.code);
        Assert.Equal(BackendErrorCodes.UNSUPPORTED_EVENT, otherType.Envelope!.error.code);
        Assert.True(ok.IsSuccess, ok.Text);
        Assert.True(again.IsSuccess, again.Text);
    }

    /// <summary>
    /// Players 0, 1 and 2 are in the match and player 3 is signed in but never joins. A valid
    /// report lists each participant once, with ranks 1 to 3 lacking neither gap nor repeat; each
    /// row breaks that rule in one of its ways.
    /// </summary>
    public static TheoryData<string, int[], int[]> BadReports => new()
    {
        // name, which players (index) are listed, their ranks
        { "missing player", [0, 1], [1, 2] },
        { "player twice", [0, 1, 1], [1, 2, 3] },
        { "rank gap", [0, 1, 2], [1, 2, 4] },
        { "rank repeated", [0, 1, 2], [1, 1, 2] },
        { "rank zero", [0, 1, 2], [0, 1, 2] },
        { "outsider listed", [0, 1, 3], [1, 2, 3] },
    };

    /// <summary>
    /// The name serves only to label a failed assertion. Each row runs on a new backend with a new
    /// match, so one bad report cannot influence the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadReports))]
    public async Task Invalid_reports_are_refused_and_settle_nothing(string name, int[] listed, int[] ranks)
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite, MatchSettings());
        var players = new List<Player>();
        for (var i = 0; i < 4; i++)
        {
            players.Add(await Player.SignInAsync(backend, tickets: 1000));
        }
        var match = await CreateAsync(players[0], LARGE_MAP);
        Assert.True((await JoinAsync(players[1], match)).IsSuccess);
        Assert.True((await JoinAsync(players[2], match)).IsSuccess);

        // The two arrays are paired by position. The row "player twice" becomes player 0 at rank
        // 1, player 1 at rank 2 and player 1 again at rank 3, which also leaves player 2 out.
        var report = await players[0].Api.UpdateMatchResultAsync(new MatchResultRequest
        {
            match_code = match.match_code,
            results = listed.Select((p, i) => Row(players[p], ranks[i], 1, 1)).ToArray(),
        });

        Assert.False(report.IsSuccess, name);
        Assert.Equal(HttpStatusCode.BadRequest, report.StatusCode);
        // A report can be turned down by the check of the request's form or by the match rules,
        // and the test accepts either code.
        Assert.Contains(report.Envelope!.error.code, new[] { BackendErrorCodes.INVALID_REPORT, BackendErrorCodes.MALFORMED_REQUEST });
        // The match must still be open afterwards: its result is not ready, and the fee is still
        // reserved, neither paid out nor refunded.
        var after = await players[1].Api.GetMatchResultAsync(new GetResultRequest { match_code = match.match_code });
        Assert.Equal(BackendErrorCodes.RESULT_NOT_READY, after.Envelope!.error.code);
        Assert.Equal(LARGE_FEE, (await players[1].ProfileAsync()).game_ticket_reserving);
    }

    /// <summary>
    /// The leader is the sole participant and is listed at rank 1, so the report is complete apart
    /// from the kill count. The negative number is thus what makes the request malformed.
    /// </summary>
    [Fact]
    public async Task Negative_kills_are_malformed()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite, MatchSettings());
        var leader = await Player.SignInAsync(backend, tickets: 1000);
        var match = await CreateAsync(leader, LARGE_MAP);

        var report = await leader.Api.UpdateMatchResultAsync(new MatchResultRequest
        {
            match_code = match.match_code, results = [Row(leader, 1, kills: -1, deaths: 0)],
        });

        Assert.Equal(HttpStatusCode.BadRequest, report.StatusCode);
        Assert.Equal(BackendErrorCodes.MALFORMED_REQUEST, report.Envelope!.error.code);
    }

    /// <summary>
    /// The outsider has a valid session and names a real match, so both refusals rest on
    /// membership. Reading gives "not a participant" and not "result not ready", which means an
    /// outsider does not learn how far the match has come.
    /// </summary>
    [Fact]
    public async Task Outsiders_can_neither_report_nor_read_a_result()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite, MatchSettings());
        var leader = await Player.SignInAsync(backend, tickets: 1000);
        var outsider = await Player.SignInAsync(backend, tickets: 1000);
        var match = await CreateAsync(leader, LARGE_MAP);

        var report = await outsider.Api.UpdateMatchResultAsync(new MatchResultRequest { match_code = match.match_code, results = [Row(leader, 1, 0, 0)] });
        var read = await outsider.Api.GetMatchResultAsync(new GetResultRequest { match_code = match.match_code });

        Assert.Equal(HttpStatusCode.Forbidden, report.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, read.StatusCode);
        Assert.Equal(BackendErrorCodes.NOT_A_PARTICIPANT, read.Envelope!.error.code);
    }
}
