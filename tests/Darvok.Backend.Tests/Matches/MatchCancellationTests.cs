/*
 * Runs a real test backend and moves its clock by hand, so time-outs of many minutes pass without
 * waiting. Players pay a fee into a match, the clock jumps past a limit, and MatchExpiry cancels
 * what is overdue and returns how many matches it closed. Two tests call that sweep themselves to
 * check the count on both sides of a limit; the last leaves it to the background job. Balances are
 * then read back through the players' own profiles.
 */
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Matches;
using Darvok.Backend.Tests.Infrastructure;
using Microsoft.Extensions.DependencyInjection;
using static Darvok.Backend.Tests.Infrastructure.MatchFixture;

namespace Darvok.Backend.Tests.Matches;

/// <summary>Matches that never start or never report are cancelled after their time-outs and every fee is refunded.</summary>
public sealed class MatchCancellationTests
{
    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Match_never_started_is_cancelled_and_refunded(DatabaseKind kind)
    {
        await using var backend = await TestBackend.StartAsync(kind, MatchSettings());
        var leader = await Player.SignInAsync(backend, tickets: 1000);
        var joiner = await Player.SignInAsync(backend, tickets: 1000);
        var match = await CreateAsync(leader, SMALL_MAP);
        Assert.True((await JoinAsync(joiner, match)).IsSuccess);
        var expiry = backend.Services.GetRequiredService<MatchExpiry>();

        // The limit for an unstarted match is bracketed: at 599 seconds nothing is overdue, at 601
        // the match is.
        backend.Clock.Advance(TimeSpan.FromSeconds(599));
        Assert.Equal(0, await expiry.CancelOverdueAsync(CancellationToken.None));
        backend.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(1, await expiry.CancelOverdueAsync(CancellationToken.None));
        // A cancelled match is not picked up again, so a repeated sweep cannot refund the same fee
        // twice.
        Assert.Equal(0, await expiry.CancelOverdueAsync(CancellationToken.None));

        foreach (var player in new[] { leader, joiner })
        {
            var profile = await player.ProfileAsync();
            Assert.Equal(1000, profile.game_ticket);
            Assert.Equal(0, profile.game_ticket_reserving);
        }
        // To its own participants a cancelled match answers as closed, not as unknown or not
        // ready.
        var read = await leader.Api.GetMatchResultAsync(new GetResultRequest { match_code = match.match_code });
        Assert.Equal(BackendErrorCodes.MATCH_CLOSED, read.Envelope!.error.code);
        var late = await JoinAsync(await Player.SignInAsync(backend, tickets: 1000), match);
        Assert.Equal(BackendErrorCodes.MATCH_CLOSED, late.Envelope!.error.code);
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Started_match_without_a_result_is_cancelled_and_a_late_report_settles_nothing(DatabaseKind kind)
    {
        await using var backend = await TestBackend.StartAsync(kind, MatchSettings());
        var leader = await Player.SignInAsync(backend, tickets: 1000);
        var joiner = await Player.SignInAsync(backend, tickets: 1000);
        var match = await CreateAsync(leader, SMALL_MAP);
        Assert.True((await JoinAsync(joiner, match)).IsSuccess);
        // Starting at 500 seconds separates the two limits. After 700 more the match is 1200
        // seconds old, well past the limit for unstarted ones, yet it must survive because the
        // start put it under the longer wait for a result. At 1201 seconds after the start it is
        // overdue.
        backend.Clock.Advance(TimeSpan.FromSeconds(500));
        Assert.True((await StartAsync(leader, match, leader, joiner)).IsSuccess);
        var expiry = backend.Services.GetRequiredService<MatchExpiry>();

        backend.Clock.Advance(TimeSpan.FromSeconds(700));
        Assert.Equal(0, await expiry.CancelOverdueAsync(CancellationToken.None));
        backend.Clock.Advance(TimeSpan.FromSeconds(501));
        Assert.Equal(1, await expiry.CancelOverdueAsync(CancellationToken.None));

        // The report is well formed and comes from a participant, so the cancellation is what
        // refuses it. Both balances stay at the refunded 1000, with no reward added.
        var report = await leader.Api.UpdateMatchResultAsync(new MatchResultRequest
        {
            match_code = match.match_code, results = [Row(leader, 1, 1, 0), Row(joiner, 2, 0, 1)],
        });
        Assert.Equal(BackendErrorCodes.MATCH_CLOSED, report.Envelope!.error.code);
        Assert.Equal(1000, (await leader.ProfileAsync()).game_ticket);
        Assert.Equal(1000, (await joiner.ProfileAsync()).game_ticket);
    }

    [Fact]
    public async Task Background_sweep_cancels_overdue_matches_by_itself()
    {
        var settings = MatchSettings();
        // The sweep interval runs in real time, unlike the match time-outs, so it is shortened
        // here to 50 milliseconds.
        settings["Backend:Matches:SweepIntervalSeconds"] = "0.05";
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite, settings);
        var leader = await Player.SignInAsync(backend, tickets: 1000);
        await CreateAsync(leader, SMALL_MAP);

        backend.Clock.Advance(TimeSpan.FromSeconds(601));
        var refunded = false;
        // The background job finishes at no fixed moment, so the profile is polled, with delays of
        // about 5 seconds in total before the test gives up.
        for (var attempt = 0; attempt < 100 && !refunded; attempt++)
        {
            await Task.Delay(50);
            refunded = (await leader.ProfileAsync()).game_ticket == 1000;
        }

        Assert.True(refunded);
    }
}
