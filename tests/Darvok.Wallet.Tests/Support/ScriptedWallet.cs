/*
 * Joins a session from its pairing link and hands each incoming request to a callback, which
 * answers through SendAsync with whatever the test wants. A PeerChannel handles the messages on
 * top of a RelayConnection.
 */
using Darvok.Wallet.Protocol;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Wallet.Tests.Support;

/// <summary>A wallet peer whose answers a test writes itself, for replies no well-behaved wallet would send.</summary>
internal sealed class ScriptedWallet : IAsyncDisposable
{
    private readonly PeerChannel _channel;

    private ScriptedWallet(PeerChannel channel)
    {
        _channel = channel;
    }

    public string ClientId { get; } = Guid.NewGuid().ToString();

    public static async Task<ScriptedWallet> JoinAsync(string pairingUri, Func<ScriptedWallet, string, JsonRpcRequest, Task> onRequest)
    {
        PairingUri uri = PairingUri.Parse(pairingUri);
        var relay = new RelayConnection(uri.BridgeUrl, TimeSpan.FromMilliseconds(100), NullLogger.Instance);
        var channel = new PeerChannel(relay, uri.Key, NullLogger.Instance);
        var wallet = new ScriptedWallet(channel);
        // Set before the relay starts, so no request can arrive without a handler. The callback
        // receives the wallet itself because JoinAsync has not returned it yet.
        channel.RequestReceived = (topic, request) => onRequest(wallet, topic, request);
        await relay.SubscribeAsync(uri.HandshakeTopic);
        // The handshake topic brings the first request; messages addressed to this wallet's own id
        // come on the second topic.
        await relay.SubscribeAsync(wallet.ClientId);
        relay.Start();
        return wallet;
    }

    public Task SendAsync(string topic, JsonRpcResponse response) => _channel.PublishAsync(topic, response);

    public Task SendAsync(string topic, JsonRpcRequest request) => _channel.PublishAsync(topic, request);

    /// <summary>
    /// Carries ClientId, the topic subscribed in JoinAsync, so the app's later requests reach this
    /// wallet.
    /// </summary>
    public SessionApproval Approval(params string[] accounts) =>
        new(true, 1, 1, accounts, "", ClientId, new ClientMeta("scripted", "http://127.0.0.1", [], "Scripted wallet"));

    public async ValueTask DisposeAsync()
    {
        // The channel works over the relay, so it is disposed first.
        await _channel.DisposeAsync();
        await _channel.Relay.DisposeAsync();
    }
}
