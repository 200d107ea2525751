/*
 * Checks what a signed-in player is told about its characters, tickets and the map list. Each test
 * starts its own server, signs in through Player and reads either the login data or a later
 * request. The character tests differ in settings: one uses the defaults, the other turns on
 * starter characters and tickets.
 */
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Tests.Infrastructure;

namespace Darvok.Backend.Tests.Api;

public sealed class ProfileAndMapTests
{
    [Fact]
    public async Task Wallet_without_characters_gets_one_placeholder_with_id_minus_one()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var player = await Player.SignInAsync(backend);

        var profile = await player.ProfileAsync();

        // Assert.Single fails on none or several and returns the one element, so count and id are
        // checked together.
        Assert.Equal(-1, Assert.Single(player.Login.lstNft).id);
        Assert.Equal(-1, Assert.Single(profile.lstNft).id);
    }

    [Fact]
    public async Task Starter_characters_are_granted_once_with_stats_at_ten_times()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite, new Dictionary<string, string?>
        {
            ["Backend:Players:GrantStarterCharacters"] = "true",
            ["Backend:Players:StarterTickets"] = "250",
        });
        // Both sign-ins share this wallet, so the second must find the existing user instead of
        // granting again.
        var wallet = TestWallet.Random();
        var first = await Player.SignInAsync(backend, wallet);
        var again = await Player.SignInAsync(backend, wallet);

        Assert.Equal(2, first.Login.lstNft.Length);
        Assert.Equal(first.Login.lstNft.Select(c => c.nft_id), again.Login.lstNft.Select(c => c.nft_id));
        // Stats travel as ten times their value, so hp of at least 100 means 10 or more and must
        // divide by 10.
        Assert.All(first.Login.lstNft, c => Assert.True(c.id > 0 && c.hp >= 100 && c.hp % 10 == 0 && c.moveSpeed >= 100 && c.lv == 1));
        Assert.Equal(250, first.Login.game_ticket);
        // A second grant would show 500 here.
        Assert.Equal(250, again.Login.game_ticket);
    }

    [Fact]
    public async Task Map_list_numbers_maps_from_one_with_fees_as_text()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var player = await Player.SignInAsync(backend);

        var maps = await player.Api.GetMapListAsync(new MatchInfoRequest { transid = "", requestId = "xx", channel = "kkk" });

        Assert.True(maps.IsSuccess, maps.Text);
        var list = maps.Envelope!.data!;
        // For three maps the expected ids are 1, 2, 3, in list order.
        Assert.Equal(Enumerable.Range(1, list.Length), list.Select(m => m.id));
        Assert.All(list, m => Assert.True(int.TryParse(m.ticket_bet, out var fee) && fee > 0 && int.TryParse(m.usd_bet, out _)));
        Assert.Equal("100", list[0].ticket_bet);
        Assert.Contains("\"map_name\":\"Courtyard\"", maps.Text);
    }
}
