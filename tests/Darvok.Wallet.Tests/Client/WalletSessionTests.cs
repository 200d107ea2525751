/*
 * Checks the app session's message routing, its resume rules and its saved format against a wallet
 * whose answers each test scripts. ScriptedWallet joins through the pairing URI and hands incoming
 * requests to a callback, while a TestSocket listens on a topic to inspect raw frames. The resume
 * tests share PairWithScriptedWalletAsync, which pairs, saves, disposes the app and leaves the
 * wallet running, so messages can be sent while no app is listening. Short delays give the bridge
 * time to take in a subscription or message that the test has no signal for.
 */
using System.Text.Json;
using Darvok.Wallet.Client;
using Darvok.Wallet.Protocol;
using Darvok.Wallet.Tests.Support;

namespace Darvok.Wallet.Tests.Client;

/// <summary>The app-side session against a scripted wallet, for routing, resume and saved-copy rules.</summary>
public sealed class WalletSessionTests : IClassFixture<BridgeFixture>
{
    /// <summary>
    /// Limit for a single wait; a message that never comes turns into a timeout failure.
    /// </summary>
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(10);
    /// <summary>
    /// The account the scripted wallet approves with. It only has to be recognisable, since nothing
    /// here checks a signature against it.
    /// </summary>
    private const string Account = "0x00000000000000000000000000000000000000aa";
    private readonly BridgeFixture _fixture;

    public WalletSessionTests(BridgeFixture fixture)
    {
        _fixture = fixture;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_answer_with_the_handshake_id_decides_and_other_ids_are_ignored(bool approve)
    {
        await using WalletSession session = WalletSession.CreateNew(_fixture.Options());
        Task connecting = session.ConnectAsync();
        // The callback runs for requests reaching the wallet. The app's peerId inside the session
        // request is the topic on which it expects the answer.
        await using ScriptedWallet wallet = await ScriptedWallet.JoinAsync(session.Uri, async (w, topic, request) =>
        {
            string peer = request.FirstParam<SessionRequestParams>()!.PeerId;
            // Decoys with the opposite answer under ids the app never used.
            await w.SendAsync(peer, approve
                ? JsonRpcResponse.Failure(request.Id + 1, JsonRpcError.SessionRejected)
                : JsonRpcResponse.Success(request.Id - 1, w.Approval(Account)));
            // The true answer goes out last. For approve = true the app first sees a rejection
            // under id + 1, then the approval under id; a session that took the first answer would
            // end in the opposite state and fail the checks below.
            await w.SendAsync(peer, approve
                ? JsonRpcResponse.Success(request.Id, w.Approval(Account))
                : JsonRpcResponse.Failure(request.Id, JsonRpcError.SessionRejected));
        });

        if (approve)
        {
            await connecting.WaitAsync(Soon);
            Assert.True(session.Connected);
            Assert.Equal([Account], session.Accounts);
        }
        else
        {
            await Assert.ThrowsAsync<WalletRequestException>(() => connecting.WaitAsync(Soon));
            Assert.False(session.Connected);
        }
    }

    [Fact]
    public async Task The_session_request_carries_the_app_and_travels_silently_to_the_handshake_topic()
    {
        // No wallet joins in this test, so a single try of two seconds lets ConnectAsync give up
        // soon after the frame has been inspected.
        await using WalletSession session = WalletSession.CreateNew(_fixture.Options(retries: 1, approvalSeconds: 2));
        PairingUri uri = PairingUri.Parse(session.Uri);
        await using TestSocket spy = await TestSocket.ConnectAsync(_fixture.Bridge.Address);
        await spy.SubscribeAsync(uri.HandshakeTopic);
        // Gives the bridge time to register the spy before the request is published.
        await Task.Delay(100);

        Task connecting = session.ConnectAsync();
        SocketFrame? frame = await spy.ReceiveAsync(Soon);

        Assert.NotNull(frame);
        Assert.True(frame.Silent);
        // The key in the pairing URI is all that is needed to read the request, which is how a
        // wallet that has only the URI can answer it.
        Assert.True(PayloadCipher.TryDecrypt(EncryptedPayload.TryParse(frame.Payload)!, uri.Key, out byte[] plaintext));
        Assert.True(JsonRpcMessage.TryParse(plaintext, out JsonRpcRequest? request, out _));
        Assert.Equal(WalletMethods.SessionRequest, request!.Method);
        SessionRequestParams parameters = request.FirstParam<SessionRequestParams>()!;
        Assert.Equal(BridgeFixture.GameMeta.Name, parameters.PeerMeta?.Name);
        Assert.Equal(1, parameters.ChainId);
        Assert.True(Guid.TryParse(parameters.PeerId, out _));
        // The spy never replies, so the pairing has to fail; awaiting it here also keeps its
        // exception from going unobserved.
        await Assert.ThrowsAsync<WalletPairingException>(() => connecting.WaitAsync(Soon));
    }

    [Fact]
    public async Task A_resumed_session_receives_what_the_wallet_sent_while_it_was_away()
    {
        var store = new InMemorySessionStore();
        (string saved, ScriptedWallet wallet, string peer) = await PairWithScriptedWalletAsync(store);
        await using ScriptedWallet owned = wallet;

        // While the app is away, the wallet switches account and chain; the bridge keeps the update.
        var update = new SessionUpdateParams(true, 5, 5, ["0x00000000000000000000000000000000000000bb"]);
        // The app has been disposed, so nobody is subscribed to its client id when this update is
        // sent.
        await wallet.SendAsync(SavedSession.TryParse(saved)!.ClientId, JsonRpcRequest.Create(JsonRpcIds.Next(), WalletMethods.SessionUpdate, new[] { update }));
        await Task.Delay(200);

        // Resumes from the store rather than from the returned text, which also proves that
        // pairing stored a usable copy and that disposing left it there.
        Assert.True(WalletSession.TryResume(store.Load(), _fixture.Options(store), null, out WalletSession? resumed));
        await using WalletSession session = resumed!;
        var updated = new TaskCompletionSource();
        var connected = new TaskCompletionSource<SessionConnectedEventArgs>();
        // Handlers are attached before ConnectAsync because the waiting update may be delivered as
        // soon as the subscription is made.
        session.SessionUpdated += (_, _) => updated.TrySetResult();
        session.SessionConnected += (_, e) => connected.TrySetResult(e);
        await session.ConnectAsync().WaitAsync(Soon);

        Assert.True((await connected.Task.WaitAsync(Soon)).Resumed);
        await updated.Task.WaitAsync(Soon);
        Assert.Equal(["0x00000000000000000000000000000000000000bb"], session.Accounts);
        Assert.Equal(5, session.ChainId);
        // The update must reach the stored copy as well as the live session; otherwise the next
        // resume would bring back the old account and chain.
        Assert.Equal(5, SavedSession.TryParse(store.Load())!.ChainId);
        Assert.NotNull(peer);
    }

    [Fact]
    public async Task A_session_ended_while_away_is_cleared_on_resume_and_its_saved_copy_deleted()
    {
        var store = new InMemorySessionStore();
        (string saved, ScriptedWallet wallet, _) = await PairWithScriptedWalletAsync(store);
        await using ScriptedWallet owned = wallet;
        await wallet.SendAsync(SavedSession.TryParse(saved)!.ClientId, JsonRpcRequest.Create(JsonRpcIds.Next(), WalletMethods.SessionUpdate, new[] { SessionUpdateParams.Ended }));
        await Task.Delay(200);

        await using WalletSession session = WalletSession.ResumeOrCreate(_fixture.Options(store));
        // The stored copy still says connected, because the app was away when the wallet ended the
        // session. It is therefore resumed first and cleared only when the message arrives.
        Assert.True(session.IsResumed);
        var disconnected = new TaskCompletionSource();
        session.SessionDisconnected += (_, _) => disconnected.TrySetResult();
        await session.ConnectAsync().WaitAsync(Soon);

        // ConnectAsync completes without an error even though the session is over; the ending is
        // reported by this event, so the state is read after it.
        await disconnected.Task.WaitAsync(Soon);
        Assert.False(session.Connected);
        Assert.Null(store.Load());
    }

    [Fact]
    public async Task Resuming_sends_nothing_to_the_wallet()
    {
        var store = new InMemorySessionStore();
        // Raised by the wallet's callback for requests other than the session request, possibly on
        // another thread, hence the interlocked increment and the volatile read.
        int requestsAfterPairing = 0;
        (string saved, ScriptedWallet wallet, _) = await PairWithScriptedWalletAsync(store, () => Interlocked.Increment(ref requestsAfterPairing));
        await using ScriptedWallet owned = wallet;

        Assert.True(WalletSession.TryResume(saved, _fixture.Options(store), null, out WalletSession? resumed));
        await using WalletSession session = resumed!;
        await session.ConnectAsync().WaitAsync(Soon);
        // A message that should not exist cannot be awaited, so the test leaves time for a stray
        // one to arrive before reading the counter.
        await Task.Delay(300);

        Assert.Equal(0, Volatile.Read(ref requestsAfterPairing));
        Assert.True(session.Connected);
    }

    [Fact]
    public async Task Signing_requests_travel_loudly_to_the_wallet_client_id_with_the_hex_message_and_account()
    {
        await using WalletSession session = WalletSession.CreateNew(_fixture.Options());
        Task connecting = session.ConnectAsync();
        await using ScriptedWallet wallet = await ScriptedWallet.JoinAsync(session.Uri, async (w, topic, request) =>
        {
            // Only the session request is answered. The signing request later on gets no reply, so
            // its task stays pending until the session is disposed.
            if (request.Method == WalletMethods.SessionRequest)
            {
                await w.SendAsync(request.FirstParam<SessionRequestParams>()!.PeerId, JsonRpcResponse.Success(request.Id, w.Approval(Account)));
            }
        });
        await connecting.WaitAsync(Soon);
        await using TestSocket spy = await TestSocket.ConnectAsync(_fixture.Bridge.Address);
        // Signing requests are addressed to the wallet's client id, no longer to the handshake
        // topic, so this is where the spy has to listen.
        await spy.SubscribeAsync(wallet.ClientId);
        await Task.Delay(100);

        Task<string> signing = session.EthPersonalSign(Account, "hello");
        SocketFrame? frame = await spy.ReceiveAsync(Soon);

        Assert.NotNull(frame);
        // The opposite of the session request, which is sent with the silent flag set.
        Assert.False(frame.Silent);
        Assert.True(PayloadCipher.TryDecrypt(EncryptedPayload.TryParse(frame.Payload)!, PairingUri.Parse(session.Uri).Key, out byte[] plaintext));
        Assert.True(JsonRpcMessage.TryParse(plaintext, out JsonRpcRequest? request, out _));
        Assert.Equal(WalletMethods.PersonalSign, request!.Method);
        // "hello" is 68 65 6c 6c 6f in UTF-8, giving 0x68656c6c6f. The message comes first and the
        // account second, and the comparison is on raw JSON text, so order and spacing both count.
        Assert.Equal("[\"0x68656c6c6f\",\"" + Account + "\"]", request.Params.GetRawText());
        await session.DisposeAsync();
        // Disposal cancels the unanswered request. ThrowsAny also accepts the derived
        // TaskCanceledException, whereas a TimeoutException from WaitAsync would fail the test.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => signing.WaitAsync(Soon));
    }

    [Fact]
    public async Task Events_are_raised_on_the_context_the_session_was_made_on()
    {
        var context = new RecordingContext();
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        WalletSession session;
        try
        {
            // The context is current only during creation, so the session has to remember it from
            // here. The finally block restores the previous one, which keeps the test's own awaits
            // off the recording context.
            session = WalletSession.CreateNew(_fixture.Options());
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        await using WalletSession owned = session;
        // Asynchronous continuations keep the rest of the test from running inside the event
        // handler, on the context under test.
        var connected = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        session.SessionConnected += (_, _) => connected.TrySetResult(SynchronizationContext.Current == context);
        Task connecting = session.ConnectAsync();
        await using ScriptedWallet wallet = await ScriptedWallet.JoinAsync(session.Uri, (w, topic, request) =>
            w.SendAsync(request.FirstParam<SessionRequestParams>()!.PeerId, JsonRpcResponse.Success(request.Id, w.Approval(Account))));
        await connecting.WaitAsync(Soon);

        Assert.True(await connected.Task.WaitAsync(Soon));
        // Shows that the recording context was really used through Post, not merely current by
        // chance.
        Assert.True(context.Posts > 0);
    }

    [Fact]
    public async Task An_ended_session_does_not_pair_again()
    {
        await using WalletSession session = WalletSession.CreateNew(_fixture.Options());
        // Disconnecting ends the session for good even though it was never paired, so the later
        // ConnectAsync throws instead of starting a handshake.
        await session.DisconnectAsync();

        await Assert.ThrowsAsync<InvalidOperationException>(() => session.ConnectAsync());
    }

    [Fact]
    public async Task The_saved_copy_holds_the_session_members_in_order()
    {
        var store = new InMemorySessionStore();
        (string saved, ScriptedWallet wallet, string peer) = await PairWithScriptedWalletAsync(store);
        await using ScriptedWallet owned = wallet;

        using JsonDocument document = JsonDocument.Parse(saved);
        // EnumerateObject yields members in document order, so adding, renaming or moving a member
        // of the saved format fails here.
        Assert.Equal(
            ["connected", "accounts", "chainId", "bridge", "key", "clientId", "clientMeta", "peerId", "peerMeta", "handshakeId", "handshakeTopic"],
            document.RootElement.EnumerateObject().Select(member => member.Name));
        Assert.True(document.RootElement.GetProperty("connected").GetBoolean());
        Assert.Equal(peer, document.RootElement.GetProperty("peerId").GetString());
        // 64 lowercase hex digits, that is 32 bytes, without a 0x prefix.
        Assert.Matches("^[0-9a-f]{64}$", document.RootElement.GetProperty("key").GetString()!);
        // The id lies above 2,147,483,647, so code that reads the saved copy into an int would
        // overflow.
        Assert.True(document.RootElement.GetProperty("handshakeId").GetInt64() > int.MaxValue);
    }

    /// <summary>
    /// The first three texts are not JSON at all. The others parse but cannot be used: connected is
    /// false, the key abcd holds 2 bytes instead of 32, or peerId is empty. TryResume has to return
    /// false for them rather than throw.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"connected\":false,\"accounts\":[],\"chainId\":1,\"bridge\":\"http://h\",\"key\":\"41791102999c339c844880b23950704cc43aa840f3739e365323cda4dfa89e7a\",\"clientId\":\"c\",\"clientMeta\":null,\"peerId\":\"p\",\"peerMeta\":null,\"handshakeId\":1,\"handshakeTopic\":\"t\"}")]
    [InlineData("{\"connected\":true,\"accounts\":[],\"chainId\":1,\"bridge\":\"http://h\",\"key\":\"abcd\",\"clientId\":\"c\",\"clientMeta\":null,\"peerId\":\"p\",\"peerMeta\":null,\"handshakeId\":1,\"handshakeTopic\":\"t\"}")]
    [InlineData("{\"connected\":true,\"accounts\":[],\"chainId\":1,\"bridge\":\"http://h\",\"key\":\"41791102999c339c844880b23950704cc43aa840f3739e365323cda4dfa89e7a\",\"clientId\":\"c\",\"clientMeta\":null,\"peerId\":\"\",\"peerMeta\":null,\"handshakeId\":1,\"handshakeTopic\":\"t\"}")]
    public void Unusable_saved_copies_do_not_resume(string? saved)
    {
        Assert.False(WalletSession.TryResume(saved, _fixture.Options(), null, out _));
    }

    [Fact]
    public void ResumeOrCreate_replaces_a_broken_stored_copy_with_a_new_pairing()
    {
        var store = new InMemorySessionStore();
        store.Save("{broken");

        WalletSession session = WalletSession.ResumeOrCreate(_fixture.Options(store));

        Assert.False(session.IsResumed);
        Assert.False(session.Connected);
        // The broken text is removed at once, before any new pairing has succeeded, and the
        // session offers a valid URI to pair with.
        Assert.Null(store.Load());
        Assert.True(PairingUri.TryParse(session.Uri, out _));
    }

    /// <summary>
    /// Counts posted callbacks and runs each on a pool thread with itself as the current context,
    /// so a handler can tell whether it was raised through this context.
    /// </summary>
    private sealed class RecordingContext : SynchronizationContext
    {
        private int _posts;

        public int Posts => Volatile.Read(ref _posts);

        public override void Post(SendOrPostCallback callback, object? state)
        {
            Interlocked.Increment(ref _posts);
            ThreadPool.QueueUserWorkItem(_ =>
            {
                // Pool threads do not carry the context by themselves; without this line the
                // handler would see a different current context and the event test would fail.
                SetSynchronizationContext(this);
                callback(state);
            });
        }
    }

    /// <summary>
    /// Pairs, then takes the app away while the wallet stays joined. Returns the saved text, the
    /// wallet, which the caller must dispose, and the wallet's client id, which the saved copy
    /// holds as peerId. The optional callback runs for each request other than a session request.
    /// </summary>
    private async Task<(string Saved, ScriptedWallet Wallet, string Peer)> PairWithScriptedWalletAsync(ISessionStore store, Action? onLaterRequest = null)
    {
        WalletSession session = WalletSession.CreateNew(_fixture.Options(store));
        Task connecting = session.ConnectAsync();
        ScriptedWallet wallet = await ScriptedWallet.JoinAsync(session.Uri, async (w, topic, request) =>
        {
            if (request.Method == WalletMethods.SessionRequest)
            {
                await w.SendAsync(request.FirstParam<SessionRequestParams>()!.PeerId, JsonRpcResponse.Success(request.Id, w.Approval(Account)));
            }
            else
            {
                onLaterRequest?.Invoke();
            }
        });
        await connecting.WaitAsync(Soon);
        string saved = session.Save();
        // Disposing, unlike DisconnectAsync, leaves the stored copy in place and the pairing
        // resumable, which the callers depend on.
        await session.DisposeAsync();
        return (saved, wallet, wallet.ClientId);
    }
}
