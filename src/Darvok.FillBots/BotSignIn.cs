using System.Text;
using Darvok.Backend.Contracts.Client;
using Darvok.Backend.Contracts.Requests;
using Darvok.Wallet.DevWallet;

namespace Darvok.FillBots;

/// <summary>A bot's sign-in to the back end with a development wallet of its own, so that the back end sees it as a player.</summary>
public static class BotSignIn
{
    private const string DEVICE = "fill-bot";

    /// <summary>Signs a fresh development wallet in; returns its address (the realtime user id) and the session token.</summary>
    public static async Task<(string Wallet, string Token)> SignInAsync(HttpClient http, Uri backend, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(http);
        var key = DevWalletKey.Generate();
        var api = new BackendApiClient(http, backend);
        string transid = Guid.NewGuid().ToString("N");
        var challenge = await api.PreLoginAsync(new UserPreLoginRequest { transid = transid, device_id = DEVICE }, cancellationToken).ConfigureAwait(false);
        string message = challenge.Envelope?.data
            ?? throw new InvalidOperationException($"the back end gave no sign-in challenge: {challenge.ErrorText}");
        string wallet = key.Address.ToLowerInvariant();
        var login = await api.LoginAsync(new UserLoginRequest
        {
            transid = transid,
            uuid = DEVICE,
            wallet_id = wallet,
            device_id = DEVICE,
            signature = PersonalMessageSigner.Sign(Encoding.UTF8.GetBytes(message), key),
        }, cancellationToken).ConfigureAwait(false);
        if (!login.IsSuccess || api.SessionToken is not { Length: > 0 } token)
        {
            throw new InvalidOperationException($"the back end refused the bot's sign-in: {login.ErrorText}");
        }
        return (wallet, token);
    }
}
