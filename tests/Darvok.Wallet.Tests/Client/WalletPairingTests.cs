/*
 * Drives a WalletSession and a development wallet against each other over a bridge supplied by the
 * class fixture, from pairing through signing to either side ending the session. The usual path is
 * to start ConnectAsync without awaiting it, hand session.Uri to the wallet's PairAsync, and only
 * then await the connect task, since it cannot finish before the wallet has answered. Signatures
 * are checked by recovering the signer's address from them. The last test drops the app session
 * and speaks to the wallet directly with the saved key and ids.
 */
using System.Text;
using Darvok.Wallet.Client;
using Darvok.Wallet.DevWallet;
using Darvok.Wallet.Protocol;
using Darvok.Wallet.Tests.Support;

namespace Darvok.Wallet.Tests.Client;

/// <summary>The app-side session against the development wallet through a real bridge on loopback.</summary>
public sealed class WalletPairingTests : IClassFixture<BridgeFixture>
{
    /// <summary>
    /// Upper bound on each wait, so that a lost message fails the test with a timeout instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(10);
    private readonly BridgeFixture _fixture;

    public WalletPairingTests(BridgeFixture fixture)
    {
        _fixture = fixture;
    }

    [Fact]
    public async Task Pairs_and_signs_a_personal_message_that_recovers_to_the_wallet_address()
    {
        var store = new InMemorySessionStore();
        await using WalletSession session = WalletSession.CreateNew(_fixture.Options(store));
        // Both completion sources are wired to the events before ConnectAsync is called, so
        // neither event can be raised unseen.
        var started = new TaskCompletionSource();
        var connected = new TaskCompletionSource<SessionConnectedEventArgs>();
        session.ConnectionStarted += (_, _) => started.TrySetResult();
        session.SessionConnected += (_, e) => connected.TrySetResult(e);
        var wallet = new Wallet.DevWallet.DevWallet(DevWalletKey.Generate(), new DevWalletOptions { AutoApprove = true });

        Task connecting = session.ConnectAsync();
        // ConnectAsync is still running here. Waiting for its event makes the two state checks
        // below meaningful, and because no wallet has the URI yet, the session cannot already be
        // connected.
        await started.Task.WaitAsync(Soon);
        Assert.True(session.Connecting);
        Assert.False(session.Connected);
        await using DevWalletSession walletSession = await wallet.PairAsync(session.Uri);
        await connecting.WaitAsync(Soon);

        Assert.False((await connected.Task.WaitAsync(Soon)).Resumed);
        Assert.True(session.Connected);
        Assert.False(session.Connecting);
        Assert.Equal([wallet.Address], session.Accounts);
        Assert.Equal(1, session.ChainId);
        Assert.Equal("Darvok", walletSession.PeerMeta?.Name);
        // Pairing alone wrote the copy, as the test never calls Save.
        Assert.NotNull(store.Load());

        const string message = "Sign in to Darvok: nonce 8f2c";
        string signature = await session.EthPersonalSign(session.Accounts[0], message).WaitAsync(Soon);

        // Recovery works on the UTF-8 bytes of the text, so a match proves both that the wallet's
        // key signed and that the message crossed the bridge unchanged.
        Assert.Equal(wallet.Address, PersonalMessageSigner.Recover(Encoding.UTF8.GetBytes(message), signature));
    }

    [Fact]
    public async Task A_rejected_pairing_fails_with_session_rejected()
    {
        await using WalletSession session = WalletSession.CreateNew(_fixture.Options());
        var wallet = new Wallet.DevWallet.DevWallet(DevWalletKey.Generate(), new DevWalletOptions { Prompt = new ScriptedPrompt(session: false) });

        Task connecting = session.ConnectAsync();
        // A refused pairing does not throw on the wallet side. PairAsync still returns a session,
        // which the last assertion finds inactive, while the error surfaces in the app's connect
        // task.
        await using DevWalletSession walletSession = await wallet.PairAsync(session.Uri);

        var error = await Assert.ThrowsAsync<WalletRequestException>(() => connecting.WaitAsync(Soon));
        Assert.Equal("Session Rejected", error.Error.Message);
        Assert.Equal(-32000, error.Error.Code);
        Assert.False(session.Connected);
        Assert.False(session.Connecting);
        Assert.False(walletSession.Active);
    }

    [Fact]
    public async Task Without_a_wallet_connecting_gives_up_after_the_retry_count()
    {
        // Nobody answers on the bridge, so both tries run out after 0.2 seconds each, well inside
        // the ten seconds allowed. The count of 2 comes back in the error message.
        await using WalletSession session = WalletSession.CreateNew(_fixture.Options(retries: 2, approvalSeconds: 0.2));

        var error = await Assert.ThrowsAsync<WalletPairingException>(() => session.ConnectAsync().WaitAsync(Soon));

        Assert.Equal("Failed to request session connection after 2 times.", error.Message);
        Assert.False(session.Connecting);
    }

    [Fact]
    public async Task A_rejected_signature_and_a_foreign_account_both_fail()
    {
        await using WalletSession session = WalletSession.CreateNew(_fixture.Options());
        // The prompt accepts the pairing but refuses signatures, which lets one session reach both
        // failures below.
        var wallet = new Wallet.DevWallet.DevWallet(DevWalletKey.Generate(), new DevWalletOptions { Prompt = new ScriptedPrompt(session: true) });
        Task connecting = session.ConnectAsync();
        await using DevWalletSession walletSession = await wallet.PairAsync(session.Uri);
        await connecting.WaitAsync(Soon);

        var rejected = await Assert.ThrowsAsync<WalletRequestException>(() => session.EthPersonalSign(wallet.Address, "no").WaitAsync(Soon));
        Assert.Equal(JsonRpcError.RequestRejected, rejected.Error);

        // The prompt would refuse this request too, so getting UnknownAccount rather than
        // RequestRejected shows that the account is judged separately from the user's answer.
        var foreign = await Assert.ThrowsAsync<WalletRequestException>(
            () => session.EthPersonalSign("0x0000000000000000000000000000000000000001", "hi").WaitAsync(Soon));
        Assert.Equal(JsonRpcError.UnknownAccount, foreign.Error);
    }

    [Fact]
    public async Task Signing_without_a_connected_session_fails()
    {
        await using WalletSession session = WalletSession.CreateNew(_fixture.Options());

        // No ConnectAsync came first, so the call has no wallet to send to and must fail by
        // itself; no timeout is needed around it.
        await Assert.ThrowsAsync<InvalidOperationException>(() => session.EthPersonalSign("0xabc", "hi"));
    }

    [Fact]
    public async Task Ending_from_the_wallet_clears_the_session_and_deletes_the_saved_copy()
    {
        var store = new InMemorySessionStore();
        await using WalletSession session = WalletSession.CreateNew(_fixture.Options(store));
        var disconnected = new TaskCompletionSource();
        session.SessionDisconnected += (_, _) => disconnected.TrySetResult();
        var wallet = new Wallet.DevWallet.DevWallet(DevWalletKey.Generate(), new DevWalletOptions { AutoApprove = true });
        Task connecting = session.ConnectAsync();
        DevWalletSession walletSession = await wallet.PairAsync(session.Uri);
        await connecting.WaitAsync(Soon);
        Assert.NotNull(store.Load());

        await walletSession.DisconnectAsync();

        // The ending reaches the app through the bridge, so the state and the store are checked
        // only after the event has been raised.
        await disconnected.Task.WaitAsync(Soon);
        Assert.False(session.Connected);
        Assert.Empty(session.Accounts);
        Assert.Null(store.Load());
    }

    [Fact]
    public async Task Disconnecting_from_the_app_ends_the_wallet_side_too()
    {
        var store = new InMemorySessionStore();
        await using WalletSession session = WalletSession.CreateNew(_fixture.Options(store));
        var wallet = new Wallet.DevWallet.DevWallet(DevWalletKey.Generate(), new DevWalletOptions { AutoApprove = true });
        Task connecting = session.ConnectAsync();
        await using DevWalletSession walletSession = await wallet.PairAsync(session.Uri);
        await connecting.WaitAsync(Soon);

        await session.DisconnectAsync();

        // The app's DisconnectAsync says nothing about when the wallet hears of it, so the test
        // waits for the wallet's own Ended task before looking at Active.
        await walletSession.Ended.WaitAsync(Soon);
        Assert.False(walletSession.Active);
        Assert.False(session.Connected);
        Assert.Null(store.Load());
    }

    [Fact]
    public async Task A_resumed_session_signs_through_the_same_wallet_session()
    {
        await using WalletSession session = WalletSession.CreateNew(_fixture.Options());
        var wallet = new Wallet.DevWallet.DevWallet(DevWalletKey.Generate(), new DevWalletOptions { AutoApprove = true });
        Task connecting = session.ConnectAsync();
        await using DevWalletSession walletSession = await wallet.PairAsync(session.Uri);
        await connecting.WaitAsync(Soon);

        // The text is taken while the session is still live. Disposing the first app afterwards
        // leaves the resumed one as the only app-side listener for this pairing.
        string saved = session.Save();
        await session.DisposeAsync();
        // These options are given no store from the test, so everything needed to resume has to
        // come from the saved text.
        Assert.True(WalletSession.TryResume(saved, _fixture.Options(), null, out WalletSession? resumed));
        await using WalletSession app = resumed!;
        await app.ConnectAsync().WaitAsync(Soon);

        // PairAsync is not called again: the wallet session from the first pairing answers the
        // resumed app, which only works if key and ids survived the round trip.
        string signature = await app.EthPersonalSign(wallet.Address, "still here").WaitAsync(Soon);
        Assert.Equal(wallet.Address, PersonalMessageSigner.Recover(Encoding.UTF8.GetBytes("still here"), signature));
    }

    [Fact]
    public async Task Wallet_rejects_methods_other_than_personal_sign()
    {
        await using WalletSession session = WalletSession.CreateNew(_fixture.Options());
        var wallet = new Wallet.DevWallet.DevWallet(DevWalletKey.Generate(), new DevWalletOptions { AutoApprove = true });
        Task connecting = session.ConnectAsync();
        await using DevWalletSession walletSession = await wallet.PairAsync(session.Uri);
        await connecting.WaitAsync(Soon);
        // The saved copy supplies the three things needed to pose as the app: the shared key, the
        // app's own client id to listen on and the wallet's peer id to send to.
        SavedSession saved = SavedSession.TryParse(session.Save())!;
        await session.DisposeAsync();

        // Speak to the wallet as the app, over a channel of our own with the session's key and client id.
        Hex.TryDecode(saved.Key, out byte[] key);
        await using var relay = new RelayConnection(_fixture.Bridge.Address, TimeSpan.FromMilliseconds(100), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        await using var channel = new PeerChannel(relay, key, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        // The wallet replies to the app's client id, so the relay subscribes to that topic before
        // any request is sent.
        await relay.SubscribeAsync(saved.ClientId);
        relay.Start();
        var send = JsonRpcRequest.Create(JsonRpcIds.Next(), "eth_sendTransaction", new[] { new { from = wallet.Address } });

        JsonRpcResponse response = await channel.RequestAsync(saved.PeerId, send, Soon, CancellationToken.None);

        Assert.Equal(JsonRpcError.MethodNotSupported, response.Error);
        // Refusing an unsupported method answers that request only; the pairing stays alive.
        Assert.True(walletSession.Active);
    }

    /// <summary>
    /// Gives the pairing question the fixed answer passed to the constructor and refuses every
    /// signature. Tests that need a signature use AutoApprove instead.
    /// </summary>
    private sealed class ScriptedPrompt(bool session) : IDevWalletPrompt
    {
        public Task<bool> ApproveSessionAsync(ClientMeta? peer, int? chainId, CancellationToken cancellationToken) => Task.FromResult(session);

        public Task<bool> ApproveSignatureAsync(ClientMeta? peer, string message, CancellationToken cancellationToken) => Task.FromResult(false);
    }
}
