using System.Text;
using Darvok.Wallet.Protocol;
using Microsoft.Extensions.Logging;

namespace Darvok.Wallet.Client;

public sealed partial class WalletSession
{
    /// <summary>
    /// Asks the wallet for a personal-message signature of the UTF-8 message by the account; completes
    /// with the 0x-hex signature, or fails on rejection (<see cref="WalletRequestException"/>), time-out
    /// (<see cref="TimeoutException"/>) or without a connected session (<see cref="InvalidOperationException"/>).
    /// </summary>
    public async Task<string> EthPersonalSign(string account, string message, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(account);
        ArgumentNullException.ThrowIfNull(message);
        (PeerChannel channel, string peerId) = RequireSession();
        var request = JsonRpcRequest.Create(
            JsonRpcIds.Next(),
            WalletMethods.PersonalSign,
            new[] { Hex.EncodePrefixed(Encoding.UTF8.GetBytes(message)), account });

        JsonRpcResponse response = await channel.RequestAsync(peerId, request, _options.RequestTimeout, cancellationToken)
            .ConfigureAwait(false);
        if (response.Error is not null)
        {
            throw new WalletRequestException(response.Error);
        }

        if (response.Result is not { ValueKind: System.Text.Json.JsonValueKind.String } result)
        {
            throw new WalletRequestException(new JsonRpcError(0, "The wallet answered without a signature."));
        }

        return result.GetString()!;
    }

    /// <summary>Ends the session: tells the wallet, deletes the saved copy and closes the socket.</summary>
    public async Task DisconnectAsync()
    {
        PeerChannel? channel;
        string? peerId;
        lock (_gate)
        {
            channel = _channel;
            peerId = _connected ? _peerId : null;
        }

        if (channel is not null && peerId is not null)
        {
            var update = JsonRpcRequest.Create(JsonRpcIds.Next(), WalletMethods.SessionUpdate, new[] { SessionUpdateParams.Ended });
            await channel.PublishAsync(peerId, update).ConfigureAwait(false);
        }

        await CloseChannelAsync(End()).ConfigureAwait(false);
    }

    private (PeerChannel Channel, string PeerId) RequireSession()
    {
        lock (_gate)
        {
            if (!_connected || _peerId is null || _channel is null)
            {
                throw new InvalidOperationException("There is no connected wallet session.");
            }

            return (_channel, _peerId);
        }
    }

    private Task OnRequestAsync(string topic, JsonRpcRequest request)
    {
        if (request.Method != WalletMethods.SessionUpdate)
        {
            _logger.LogDebug("Ignored the wallet request {Method}", request.Method);
            return Task.CompletedTask;
        }

        SessionUpdateParams? update = request.FirstParam<SessionUpdateParams>();
        if (update is null)
        {
            return Task.CompletedTask;
        }

        if (!update.Approved)
        {
            _logger.LogInformation("The wallet ended the session {ClientId}", _clientId);
            PeerChannel? channel = End();
            // This runs on the channel's own dispatch loop, which cannot wait for its own shutdown.
            _ = Task.Run(() => CloseChannelAsync(channel));
            return Task.CompletedTask;
        }

        lock (_gate)
        {
            if (!_connected)
            {
                return Task.CompletedTask;
            }

            _accounts = update.Accounts?.ToArray() ?? _accounts;
            _chainId = update.ChainId ?? _chainId;
        }

        SaveToStore();
        Raise(() => SessionUpdated?.Invoke(this, EventArgs.Empty));
        return Task.CompletedTask;
    }

    // Both ways a session ends (wallet or user) clear it the same way and leave no saved copy behind;
    // the caller closes the returned channel.
    private PeerChannel? End()
    {
        bool wasConnected;
        PeerChannel? channel;
        lock (_gate)
        {
            wasConnected = _connected;
            _connected = false;
            _ended = true;
            _accounts = [];
            _peerId = null;
            _peerMeta = null;
            channel = _channel;
            _channel = null;
        }

        _options.Store?.Delete();
        if (wasConnected)
        {
            Raise(() => SessionDisconnected?.Invoke(this, EventArgs.Empty));
        }

        return channel;
    }
}
