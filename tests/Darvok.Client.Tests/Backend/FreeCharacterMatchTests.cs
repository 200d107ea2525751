using Darvok.Client.Backend;
using Darvok.Client.Content;
using Darvok.Client.Online;
using Darvok.Client.Tests.Support;
using Darvok.Wallet.DevWallet;

namespace Darvok.Client.Tests.Backend;

/// <summary>
/// Against the real back end: a signed-in player registers, starts and reports a match with the character a record
/// made before sign-in ends up with (the free character's id and the signed-in wallet), and the report is settled.
/// </summary>
[Collection(ClientCollection.NAME)]
public sealed class FreeCharacterMatchTests : IClassFixture<OnlineServices>
{
    private readonly OnlineServices _services;

    public FreeCharacterMatchTests(OnlineServices services)
    {
        _services = services;
    }

    [Fact]
    public async Task A_match_with_the_free_character_of_the_signed_in_wallet_is_registered_started_and_settled()
    {
        using var client = new SignInClient(_services.Settings());
        await using var walletSide = client.PairWith(new DevWallet(DevWalletKey.Generate(), new DevWalletOptions { AutoApprove = true }));
        client.StepUntil(() => client.SceneName == SceneNames.MENU);
        var backend = client.Backend;
        var wallet = backend.LoginData!.data!.wallet_id;
        // The default character's own id is not the wallet's: the back end registers no match with it.
        var refused = new SoloMatch(wallet);
        var request = backend.CreateMatch(refused, 0, DefaultCharacters.Create()[0].id)!;
        client.StepUntil(() => !request.IsRunning);
        Assert.Equal("", refused.DisplayName);

        var match = new SoloMatch(wallet);
        backend.CreateMatch(match, 0, GameMatchmaking.FREE_CHARACTER_ID);
        client.StepUntil(() => match.DisplayName.Length > 0);
        backend.UpdateMatch(match);
        client.StepUntil(() => match.Started == 1);
        backend.UpdateMatchResult(match.DisplayName, [new MatchResultRow(GameMatchmaking.FREE_CHARACTER_ID, wallet, 3, 1)]);
        client.StepUntil(() => backend.RankResult is not null && !backend.MatchResultRunning);

        var row = Assert.Single(backend.RankResult!.data!.lstResult);
        Assert.Equal((wallet, GameMatchmaking.FREE_CHARACTER_ID, 1, 3), (row.wallet_id, row.nft_id, row.rank, row.total_killed));
        // A lone player's fee comes back whole.
        Assert.Equal(row.ticket_bet, row.ticket_won);
    }

    /// <summary>A room of one: the signed-in player alone.</summary>
    private sealed class SoloMatch(string wallet) : IBackendMatch
    {
        public string DisplayName { get; set; } = "";

        public IReadOnlyList<string> PlayerWalletIds => [wallet];

        public int Started { get; private set; }

        public void PublishProperties()
        {
        }

        public void Start() => Started++;
    }
}
