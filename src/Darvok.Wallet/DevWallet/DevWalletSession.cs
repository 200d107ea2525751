/*
 * Plays the wallet in one pairing: it joins the app's handshake topic on the bridge, puts the
 * session request to the prompt, then signs personal messages with one key until either side ends
 * the session. StartAsync opens the relay and waits, while OnRequestAsync receives the app's
 * requests from the channel and answers them; the two meet in _answered. _peerId and _active
 * record whom to answer and whether signing is allowed. Each ending passes through End and
 * DisposeAsync, and an ended session cannot be paired again.
 */
using System.Text;
using System.Text.Json;
using Darvok.Wallet.Protocol;
using Microsoft.Extensions.Logging;

namespace Darvok.Wallet.DevWallet;

/// <summary>The wallet side of one session, from the app's session request to its end.</summary>
public sealed class DevWalletSession : IAsyncDisposable
{
    private readonly DevWalletKey _key;
    private readonly DevWalletOptions _options;
    private readonly PairingUri _uri;
    private readonly ILogger _logger;
    /// <summary>
    /// This side's own topic. The app learns it from the approval and sends its later requests
    /// there.
    /// </summary>
    private readonly string _clientId = Guid.NewGuid().ToString();
    private readonly PeerChannel _channel;
    /// <summary>
    /// Holds the prompt's verdict for StartAsync. Continuations run asynchronously so that the
    /// waiting caller does not resume inside the request handler that completes it.
    /// </summary>
    private readonly TaskCompletionSource<bool> _answered = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Cancels an open prompt on shutdown and doubles as the mark that disposal has begun.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Set by the first valid session request and never cleared, so it also blocks a second
    /// pairing.
    /// </summary>
    private string? _peerId;
    private volatile bool _active;

    internal DevWalletSession(DevWalletKey key, DevWalletOptions options, PairingUri uri, ILogger logger)
    {
        _key = key;
        _options = options;
        _uri = uri;
        _logger = logger;
        var relay = new RelayConnection(uri.BridgeUrl, options.ReconnectDelay, logger);
        _channel = new PeerChannel(relay, uri.Key, logger) { RequestReceived = OnRequestAsync };
    }

    /// <summary>True while the session is approved and not ended.</summary>
    public bool Active => _active;

    /// <summary>The app's metadata from its session request.</summary>
    public ClientMeta? PeerMeta { get; private set; }

    public string Account => _key.Address;

    /// <summary>Completes when the session ends: rejected, ended by the app, or disconnected here.</summary>
    public Task Ended => _ended.Task;

    /// <summary>
    /// Returns normally on a rejection too, so callers must check Active; only a time-out or
    /// cancellation of the wait throws, and DevWallet.PairAsync then disposes the session.
    /// </summary>
    internal async Task StartAsync(CancellationToken cancellationToken)
    {
        await _channel.Relay.SubscribeAsync(_uri.HandshakeTopic).ConfigureAwait(false);
        await _channel.Relay.SubscribeAsync(_clientId).ConfigureAwait(false);
        _channel.Relay.Start();
        await _answered.Task.WaitAsync(_options.PairingTimeout, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Ends the session from the wallet's side and tells the app.</summary>
    public async Task DisconnectAsync()
    {
        string? peerId = _peerId;
        // An app that was never approved, or has already ended the session, is sent nothing. The
        // update must go out before disposal closes the relay.
        if (_active && peerId is not null)
        {
            var update = JsonRpcRequest.Create(JsonRpcIds.Next(), WalletMethods.SessionUpdate, new[] { SessionUpdateParams.Ended });
            await _channel.PublishAsync(peerId, update).ConfigureAwait(false);
        }

        await DisposeAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        // Cancelling comes first so that a handler waiting on a prompt can let go before the
        // channel shuts down.
        await _stop.CancelAsync().ConfigureAwait(false);
        End();
        await _channel.DisposeAsync().ConfigureAwait(false);
        await _channel.Relay.DisposeAsync().ConfigureAwait(false);
    }

    private async Task OnRequestAsync(string topic, JsonRpcRequest request)
    {
        // The handshake topic serves only to open the session; any other method arriving there is
        // dropped unanswered.
        if (topic == _uri.HandshakeTopic)
        {
            if (request.Method == WalletMethods.SessionRequest)
            {
                await AnswerSessionRequestAsync(request).ConfigureAwait(false);
            }

            return;
        }

        string? peerId = _peerId;
        if (topic != _clientId || peerId is null)
        {
            return;
        }

        switch (request.Method)
        {
            case WalletMethods.SessionUpdate:
                // An update that still approves the session, or has no readable parameter, changes
                // nothing here.
                if (request.FirstParam<SessionUpdateParams>() is { Approved: false })
                {
                    _logger.LogInformation("The app ended the wallet session");
                    End();
                    CloseInBackground();
                }

                break;
            case WalletMethods.PersonalSign:
                await _channel.PublishAsync(peerId, await AnswerPersonalSignAsync(request).ConfigureAwait(false)).ConfigureAwait(false);
                break;
            default:
                _logger.LogInformation("Rejected the unsupported wallet method {Method}", request.Method);
                await _channel.PublishAsync(peerId, JsonRpcResponse.Failure(request.Id, JsonRpcError.MethodNotSupported)).ConfigureAwait(false);
                break;
        }
    }

    private async Task AnswerSessionRequestAsync(JsonRpcRequest request)
    {
        SessionRequestParams? session = request.FirstParam<SessionRequestParams>();
        // The app resends its request on each attempt, so a repeat after the first is ignored
        // rather than prompted for and answered again.
        if (session is null || string.IsNullOrEmpty(session.PeerId) || _peerId is not null)
        {
            return;
        }

        _peerId = session.PeerId;
        PeerMeta = session.PeerMeta;
        bool approved = await _options.EffectivePrompt.ApproveSessionAsync(session.PeerMeta, session.ChainId, _stop.Token).ConfigureAwait(false);
        if (approved)
        {
            // The app's chain wins: a request for 5 is approved as 5, and one without a chain gets
            // the configured default, 1 unless set.
            int chainId = session.ChainId ?? _options.ChainId;
            var result = new SessionApproval(true, chainId, chainId, [_key.Address], "", _clientId, _options.Meta);
            _active = true;
            await _channel.PublishAsync(session.PeerId, JsonRpcResponse.Success(request.Id, result)).ConfigureAwait(false);
            _logger.LogInformation("Approved a wallet session for {App} with {Address}", session.PeerMeta?.Name, _key.Address);
        }
        else
        {
            await _channel.PublishAsync(session.PeerId, JsonRpcResponse.Failure(request.Id, JsonRpcError.SessionRejected)).ConfigureAwait(false);
            _logger.LogInformation("Rejected a wallet session for {App}", session.PeerMeta?.Name);
            End();
            CloseInBackground();
        }

        // Releases StartAsync once the approval is published. After a rejection End has already
        // set false, so this does nothing.
        _answered.TrySetResult(approved);
    }

    private async Task<JsonRpcResponse> AnswerPersonalSignAsync(JsonRpcRequest request)
    {
        if (!_active)
        {
            return JsonRpcResponse.Failure(request.Id, JsonRpcError.RequestRejected);
        }

        // Expects the message as hex, then the account: "hi" arrives as 0x6869. The array check
        // must come first because GetArrayLength throws on any other kind of value.
        if (request.Params.ValueKind != JsonValueKind.Array || request.Params.GetArrayLength() < 2
            || request.Params[0].ValueKind != JsonValueKind.String || request.Params[1].ValueKind != JsonValueKind.String
            || !Hex.TryDecode(request.Params[0].GetString(), out byte[] message))
        {
            return JsonRpcResponse.Failure(request.Id, JsonRpcError.InvalidParams);
        }

        // Case is ignored because a checksummed address differs from its lower-case form only in
        // letter case.
        if (!string.Equals(request.Params[1].GetString(), _key.Address, StringComparison.OrdinalIgnoreCase))
        {
            _logger.LogInformation("Refused to sign for an account that is not this wallet's");
            return JsonRpcResponse.Failure(request.Id, JsonRpcError.UnknownAccount);
        }

        // The decoded text is only for the prompt; the signature covers the received bytes.
        string text = Encoding.UTF8.GetString(message);
        if (!await _options.EffectivePrompt.ApproveSignatureAsync(PeerMeta, text, _stop.Token).ConfigureAwait(false))
        {
            return JsonRpcResponse.Failure(request.Id, JsonRpcError.RequestRejected);
        }

        _logger.LogInformation("Signed a personal message for {App}", PeerMeta?.Name);
        return JsonRpcResponse.Success(request.Id, PersonalMessageSigner.Sign(message, _key));
    }

    // Request handlers run on the channel's dispatch loop, which cannot wait for its own shutdown.
    private void CloseInBackground() => _ = Task.Run(async () => await DisposeAsync().ConfigureAwait(false));

    /// <summary>
    /// Can run more than once, since the TrySet calls keep the first result: an approval already
    /// given stays true, while a StartAsync still waiting is released with false.
    /// </summary>
    private void End()
    {
        _active = false;
        _answered.TrySetResult(false);
        _ended.TrySetResult();
    }
}
