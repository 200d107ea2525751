/*
 * Tests how a RelayConnection turns a bridge address into a socket address and how it survives the
 * loss of its bridge. The long test stops one bridge, publishes while disconnected, starts another
 * on the same address, and checks traffic in both directions.
 */
using Darvok.Wallet.Bridge;
using Darvok.Wallet.Protocol;
using Darvok.Wallet.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Wallet.Tests.Protocol;

public class RelayConnectionTests
{
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The scheme http becomes ws and https becomes wss, while port and path stay; a bare host
    /// gains a trailing slash.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000", "ws://127.0.0.1:5000/")]
    [InlineData("https://bridge.example/", "wss://bridge.example/")]
    [InlineData("wss://bridge.example:9/x", "wss://bridge.example:9/x")]
    public void Bridge_addresses_map_to_socket_addresses(string bridge, string socket)
    {
        Assert.Equal(socket, RelayConnection.ToSocketUrl(bridge).ToString());
    }

    [Fact]
    public void Other_schemes_are_refused()
    {
        Assert.Throws<ArgumentException>(() => RelayConnection.ToSocketUrl("ftp://bridge.example"));
    }

    [Fact]
    public async Task After_a_dropped_socket_it_reconnects_resubscribes_and_sends_what_it_queued()
    {
        BridgeServer first = await BridgeServer.StartAsync("http://127.0.0.1:0");
        // Keeps the port that was actually assigned, since the second bridge must listen where the
        // relay keeps trying.
        string address = first.Address;
        await using var relay = new RelayConnection(address, TimeSpan.FromMilliseconds(200), NullLogger.Instance);
        var received = new TaskCompletionSource<SocketFrame>(TaskCreationOptions.RunContinuationsAsynchronously);
        relay.FrameReceived += frame => received.TrySetResult(frame);
        await relay.SubscribeAsync("mine");
        relay.Start();
        // Makes sure the first subscription arrived before the bridge is stopped.
        Assert.True(await Eventually.HoldsAsync(() => first.SubscriberCount("mine") == 1, Soon));

        await first.DisposeAsync();
        // Publishing before the relay notices the loss could write to the dying socket instead of
        // the queue.
        Assert.True(await Eventually.HoldsAsync(() => !relay.IsConnected, Soon));
        await relay.PublishAsync("theirs", "sent while away", silent: true);

        await using BridgeServer second = await BridgeServer.StartAsync(address);
        // Nothing subscribes again here, so this count can only come from the relay repeating its
        // subscription.
        Assert.True(await Eventually.HoldsAsync(() => second.SubscriberCount("mine") == 1, Soon));

        await using TestSocket peer = await TestSocket.ConnectAsync(address);
        // The queued message may reach the bridge before this subscription, in which case the
        // bridge must hold it for the late subscriber.
        await peer.SubscribeAsync("theirs");
        Assert.Equal("sent while away", (await peer.ReceiveAsync(Soon))?.Payload);
        await peer.PublishAsync("mine", "welcome back");
        Assert.Equal("welcome back", (await received.Task.WaitAsync(Soon)).Payload);
    }
}
