using Darvok.Backend.Contracts.Client;
using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Contracts.Requests;

namespace Darvok.Backend.Tests.Infrastructure;

/// <summary>A signed-in test player: its wallet, its client with the session token, and its login data.</summary>
public sealed record Player(TestWallet Wallet, BackendApiClient Api, LoginUserData Login, string DeviceId)
{
    public string WalletLower => Wallet.Address.ToLowerInvariant();

    /// <summary>The character id this player enters matches with: its first character, or the free one.</summary>
    public string CharacterId => Login.lstNft[0].id == -1 ? "-1" : Login.lstNft[0].nft_id;

    /// <summary>Signs in through the two real requests, as the game does.</summary>
    public static async Task<Player> SignInAsync(TestBackend backend, TestWallet? wallet = null, int tickets = 0)
    {
        wallet ??= TestWallet.Random();
        var api = backend.Client();
        var device = "device-" + Guid.NewGuid().ToString("N");
        var transid = Guid.NewGuid().ToString();
        var preLogin = await api.PreLoginAsync(new UserPreLoginRequest { transid = transid, device_id = device });
        Assert.True(preLogin.IsSuccess, preLogin.Text);
        var login = await api.LoginAsync(new UserLoginRequest
        {
            transid = transid,
            uuid = "ddd",
            wallet_id = wallet.Address.ToLowerInvariant(),
            device_id = device,
            signature = wallet.Sign(preLogin.Envelope!.data!),
        });
        Assert.True(login.IsSuccess, login.Text);
        var player = new Player(wallet, api, login.Envelope!.data!, device);
        if (tickets > 0)
        {
            var credit = await api.AddPlayerTicketAsync(new AddTicketRequest
            {
                transid = transid, channel = "ddd", requestId = device, wallet_id = wallet.Address, action_type = 1, ticket = tickets,
            }, TestBackend.SERVICE_KEY);
            Assert.True(credit.IsSuccess, credit.Text);
        }
        return player;
    }

    public async Task<PlayerProfile> ProfileAsync()
    {
        var profile = await Api.GetProfileAsync(new GetProfileRequest { transid = "t", wallet_id = Login.wallet_id });
        Assert.True(profile.IsSuccess, profile.Text);
        return profile.Envelope!.data!;
    }
}
