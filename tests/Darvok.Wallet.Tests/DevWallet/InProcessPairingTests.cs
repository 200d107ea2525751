/*
 * Pairs an auto-approving wallet with a client session in the same process, both talking through
 * the fixture's real bridge. The test connects, asks for a signature and recovers the signing
 * address from it.
 */
using System.Text;
using Darvok.Wallet.Client;
using Darvok.Wallet.DevWallet;
using Darvok.Wallet.Tests.Support;

namespace Darvok.Wallet.Tests.DevWallet;

public sealed class InProcessPairingTests : IClassFixture<BridgeFixture>
{
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(10);
    private readonly BridgeFixture _fixture;

    public InProcessPairingTests(BridgeFixture fixture)
    {
        _fixture = fixture;
    }

    [Fact]
    public async Task The_local_wallet_pairs_as_soon_as_the_session_starts_and_signs()
    {
        var wallet = new Wallet.DevWallet.DevWallet(DevWalletKey.Generate(), new DevWalletOptions { AutoApprove = true });
        await using WalletSession session = WalletSession.CreateNew(_fixture.Options());
        // Attached before ConnectAsync, so the wallet is already listening for the session and no
        // pairing link has to be carried over by hand.
        await using InProcessPairing pairing = InProcessPairing.Attach(wallet, session);

        await session.ConnectAsync().WaitAsync(Soon);
        string signature = await session.EthPersonalSign(session.Accounts[0], "local play").WaitAsync(Soon);

        // Paired is awaited with its own limit, so a stalled approval fails instead of hanging.
        Assert.True((await pairing.Paired.WaitAsync(Soon)).Active);
        Assert.Equal(wallet.Address, PersonalMessageSigner.Recover(Encoding.UTF8.GetBytes("local play"), signature));
    }
}
