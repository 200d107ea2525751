/*
 * Fires requests at the backend in parallel with Task.WhenAll and then counts winners and tickets.
 * Which request wins is left open; the tests assert totals that hold for any order. They cover
 * three contested things: the seats of one match, the tickets of one player across several
 * matches, and the single settlement of a match. Running on both databases matters here, because
 * the outcome rests on how each one handles concurrent writes.
 */
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Tests.Infrastructure;
using static Darvok.Backend.Tests.Infrastructure.MatchFixture;

namespace Darvok.Backend.Tests.Matches;

/// <summary>Concurrent requests for the same seats or the same tickets: exactly as many win as there is room for.</summary>
public sealed class RacingJoinTests
{
    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Racing_joins_fill_the_free_seats_and_no_more(DatabaseKind kind)
    {
        await using var backend = await TestBackend.StartAsync(kind, MatchSettings());
        var leader = await Player.SignInAsync(backend, tickets: 1000);
        var joiners = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Player.SignInAsync(backend, tickets: 1000)));
        var match = await CreateAsync(leader, SMALL_MAP);

        var results = await Task.WhenAll(joiners.Select(p => JoinAsync(p, match)));

        // The small map has three seats and the leader holds one, so two of the eight joiners get
        // in and six are told it is full.
        Assert.Equal(2, results.Count(r => r.IsSuccess));
        Assert.All(results.Where(r => !r.IsSuccess), r => Assert.Equal(BackendErrorCodes.MATCH_FULL, r.Envelope!.error.code));
        var profiles = await Task.WhenAll(joiners.Select(p => p.ProfileAsync()));
        // Two checks that complement each other: the reservations add up to exactly two fees, and
        // no joiner gained or lost a ticket on the way.
        Assert.Equal(2 * SMALL_FEE, profiles.Sum(p => p.game_ticket_reserving));
        Assert.All(profiles, p => Assert.Equal(1000, p.game_ticket + p.game_ticket_reserving));
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Racing_joins_cannot_spend_the_same_tickets_twice(DatabaseKind kind)
    {
        await using var backend = await TestBackend.StartAsync(kind, MatchSettings());
        var hosts = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Player.SignInAsync(backend, tickets: 1000)));
        var matches = await Task.WhenAll(hosts.Select(h => CreateAsync(h, LARGE_MAP)));
        // One ticket short of two fees, so a single reservation fits and a second must fail,
        // however the requests overlap.
        var spender = await Player.SignInAsync(backend, tickets: LARGE_FEE * 2 - 1);

        var joins = await Task.WhenAll(matches.Select(m => JoinAsync(spender, m)));
        // These start after all the joins have finished. They add a second way to spend the same
        // tickets, and the success count covers both ways together.
        var creates = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ =>
            spender.Api.CreateMatchAsync(new MatchCreateRequest { transid = "t", map_id = LARGE_MAP, nft_id = spender.CharacterId })));

        Assert.Equal(1, joins.Count(r => r.IsSuccess) + creates.Count(r => r.IsSuccess));
        Assert.All(joins.Where(r => !r.IsSuccess), r => Assert.Equal(BackendErrorCodes.NOT_ENOUGH_TICKETS, r.Envelope!.error.code));
        var profile = await spender.ProfileAsync();
        Assert.Equal(LARGE_FEE - 1, profile.game_ticket);
        Assert.Equal(LARGE_FEE, profile.game_ticket_reserving);
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Racing_reports_settle_once(DatabaseKind kind)
    {
        await using var backend = await TestBackend.StartAsync(kind, MatchSettings());
        var players = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Player.SignInAsync(backend, tickets: 1000)));
        var match = await CreateAsync(players[0], SMALL_MAP);
        Assert.True((await JoinAsync(players[1], match)).IsSuccess);
        Assert.True((await JoinAsync(players[2], match)).IsSuccess);

        // Nine identical reports, three from each player. As their contents agree, the expected
        // balances do not depend on which one is settled first.
        var reports = await Task.WhenAll(players.SelectMany(reporter => Enumerable.Range(0, 3).Select(_ =>
            reporter.Api.UpdateMatchResultAsync(new MatchResultRequest
            {
                match_code = match.match_code, results = [Row(players[0], 1, 2, 0), Row(players[1], 2, 1, 1), Row(players[2], 3, 0, 2)],
            }))));

        // The reports that lose the race get the stored result as a success, not an error. Paying
        // twice would lift the winner above 1050 and the win count above 1.
        Assert.All(reports, r => Assert.True(r.IsSuccess, r.Text));
        var profiles = await Task.WhenAll(players.Select(p => p.ProfileAsync()));
        Assert.Equal([1050, 990, 960], profiles.Select(p => p.game_ticket));
        Assert.All(profiles, p => Assert.Equal(0, p.game_ticket_reserving));
        Assert.Equal(1, profiles[0].lstNft[0].win_count);
    }
}
