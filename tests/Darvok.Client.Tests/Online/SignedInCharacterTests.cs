using Darvok.Client.Content;
using Darvok.Client.Online;
using Darvok.Client.Storage;
using Darvok.Client.Tests.Online.Support;

namespace Darvok.Client.Tests.Online;

/// <summary>
/// A signed-in player whose record still holds the default character (made before sign-in) enters a room as its
/// wallet: the back end registers it (an owned or the free character) and can settle the leader's report by wallet.
/// </summary>
public sealed class SignedInCharacterTests
{
    [Theory]
    [InlineData(false, GameMatchmaking.FREE_CHARACTER_ID)]
    [InlineData(true, "0")]
    public void The_default_character_takes_the_signed_in_wallet_and_an_id_the_back_end_knows(bool walletOwnsIt, string expectedId)
    {
        using var servers = new OnlineServers();
        using var player = new OnlinePlayer(servers.Configuration(), "alice");
        player.Record.NFT_ID = DefaultCharacters.Json();
        player.Backend.WalletId = "0xabc";
        if (walletOwnsIt)
        {
            player.Backend.OwnedCharacters.Add("0");
        }
        player.Online();

        player.Matchmaking.QuickPlayMap(0);
        Pump.Until(() => player.Hub.Matchmaking.CurrentMatch is { IsInRoom: true, DisplayName.Length: > 0 }, player);

        Assert.Contains($"CreateMatch 0 {expectedId}", player.Backend.Calls);
        var stored = JsonHelper.FromJson<NFTData>(player.Record.NFT_ID)[0];
        Assert.Equal(("0xabc", expectedId, "Rookie"), (stored.walletId, stored.id, stored.name));
        var runtime = player.Matchmaking.GetRuntimePlayer();
        Assert.Equal(("0xabc", expectedId), (runtime.walletId, runtime.id));
        var room = player.Hub.Matchmaking.CurrentMatch!.Room!;
        Pump.Until(() => room.Players.Values.Any(p => p.IsLocal && p.CustomProperties.ContainsKey(GameMatchmaking.PLAYER_NFT)), player);
        var local = room.Players.Values.Single(p => p.IsLocal);
        Assert.Contains("\"walletId\":\"0xabc\"", (string)local.CustomProperties[GameMatchmaking.PLAYER_NFT]!, StringComparison.Ordinal);
        // The realtime server knows the player by its wallet, as a token check would.
        Assert.Equal("0xabc", player.Hub.Network.UserID);
    }

    [Fact]
    public void A_character_that_has_its_wallet_is_left_as_it_is()
    {
        using var servers = new OnlineServers();
        using var player = new OnlinePlayer(servers.Configuration(), "alice");
        player.Backend.WalletId = "0xdef";
        player.Online();

        player.Matchmaking.QuickPlayMap(0);
        Pump.Until(() => player.Hub.Matchmaking.CurrentMatch is { IsInRoom: true, DisplayName.Length: > 0 }, player);

        Assert.Contains("CreateMatch 0 7", player.Backend.Calls);
        Assert.Equal(OnlinePlayer.CHARACTERS, player.Record.NFT_ID);
    }
}
