using Darvok.Wallet.Protocol;
using Microsoft.Extensions.Logging;

namespace Darvok.Wallet.Client;

public sealed partial class WalletSession
{
    /// <summary>
    /// A new pairing sends the session request and waits for the wallet, resending it on each of the
    /// attempts; a resumed session only reconnects and subscribes, sending nothing to the wallet.
    /// Fails with <see cref="WalletRequestException"/> when the wallet rejects and with
    /// <see cref="WalletPairingException"/> when no attempt was answered. An ended session stays
    /// ended: a new pairing is a new <see cref="WalletSession"/>, with a new key.
    /// </summary>
    public Task ConnectAsync(CancellationToken cancellationToken = default)
    {
        lock (_gate)
        {
            if (_ended)
            {
                return Task.FromException(new InvalidOperationException("This wallet session has ended; create a new one to pair again."));
            }

            if (_connectTask is { IsCompleted: false })
            {
                return _connectTask;
            }

            _connectTask = _connected ? ResumeAsync() : PairAsync(cancellationToken);
            return _connectTask;
        }
    }

    private async Task ResumeAsync()
    {
        if (!await OpenChannelAsync().ConfigureAwait(false))
        {
            return;
        }

        _logger.LogInformation("Resumed the wallet session {ClientId}", _clientId);
        Raise(() => SessionConnected?.Invoke(this, new SessionConnectedEventArgs(resumed: true)));
    }

    private async Task PairAsync(CancellationToken cancellationToken)
    {
        lock (_gate)
        {
            _connecting = true;
        }

        try
        {
            Raise(() => ConnectionStarted?.Invoke(this, EventArgs.Empty));
            await OpenChannelAsync().ConfigureAwait(false);
            PeerChannel channel = _channel!;
            var request = JsonRpcRequest.Create(
                _handshakeId,
                WalletMethods.SessionRequest,
                new[] { new SessionRequestParams(_clientId, _options.ClientMeta, _options.ChainId) });

            // One expectation spans every attempt: an approval that lands between two attempts still counts,
            // and the wallet will not answer the repeated request a second time.
            Task<JsonRpcResponse> answer = channel.ExpectResponse(_handshakeId);
            int attempts = Math.Max(1, _options.ConnectRetryCount);
            try
            {
                for (int attempt = 1; attempt <= attempts; attempt++)
                {
                    _logger.LogInformation("Waiting for Wallet connection");
                    await channel.PublishAsync(_handshakeTopic, request).ConfigureAwait(false);
                    try
                    {
                        JsonRpcResponse response = await answer.WaitAsync(_options.ApprovalTimeout, cancellationToken).ConfigureAwait(false);
                        AcceptApproval(response);
                        return;
                    }
                    catch (TimeoutException)
                    {
                        _logger.LogInformation("No wallet answered pairing attempt {Attempt} of {Attempts}", attempt, attempts);
                    }
                }
            }
            finally
            {
                channel.ForgetResponse(_handshakeId);
            }

            throw new WalletPairingException($"Failed to request session connection after {attempts} times.");
        }
        catch
        {
            await DisposeAsync().ConfigureAwait(false);
            throw;
        }
        finally
        {
            lock (_gate)
            {
                _connecting = false;
            }
        }
    }

    private void AcceptApproval(JsonRpcResponse response)
    {
        SessionApproval? approval = null;
        if (response.Error is null && response.Result is { } result)
        {
            try
            {
                approval = System.Text.Json.JsonSerializer.Deserialize<SessionApproval>(result, WalletJson.Options);
            }
            catch (System.Text.Json.JsonException)
            {
                approval = null;
            }
        }

        if (response.Error is not null || approval is not { Approved: true, PeerId.Length: > 0 })
        {
            _logger.LogInformation("The wallet rejected the session");
            throw new WalletRequestException(response.Error ?? JsonRpcError.SessionRejected);
        }

        lock (_gate)
        {
            _accounts = approval.Accounts?.ToArray() ?? [];
            _chainId = approval.ChainId ?? _options.ChainId;
            _peerId = approval.PeerId;
            _peerMeta = approval.PeerMeta;
            _connected = true;
        }

        SaveToStore();
        _logger.LogInformation("Wallet session {ClientId} approved with {Count} account(s) on chain {ChainId}", _clientId, approval.Accounts?.Count ?? 0, ChainId);
        Raise(() => SessionConnected?.Invoke(this, new SessionConnectedEventArgs(resumed: false)));
    }

    // Opens the socket and subscribes to this side's client id, where the wallet sends everything.
    private async Task<bool> OpenChannelAsync()
    {
        lock (_gate)
        {
            if (_channel is not null)
            {
                return false;
            }

            var relay = new RelayConnection(_bridgeUrl, _options.ReconnectDelay, _logger);
            _channel = new PeerChannel(relay, _key, _logger) { RequestReceived = OnRequestAsync };
        }

        await _channel.Relay.SubscribeAsync(_clientId).ConfigureAwait(false);
        _channel.Relay.Start();
        return true;
    }
}
