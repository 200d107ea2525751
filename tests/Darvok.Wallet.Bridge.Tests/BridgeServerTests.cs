/*
 * Runs a real bridge server on the local machine and talks to it through test sockets, covering
 * caching, live delivery, ping timeouts and the size limit. A new server is started before each
 * test and disposed after it, so topics and cached messages do not carry over. Separate sockets
 * have no order between them, so the tests wait for a subscriber count, a close or a short delay
 * before the next step.
 */
using Darvok.Wallet.Bridge;
using Darvok.Wallet.Protocol;
using Darvok.Wallet.Tests.Support;

namespace Darvok.Wallet.Bridge.Tests;

public sealed class BridgeServerTests : IAsyncLifetime
{
    /// <summary>
    /// The limit for something that must happen; a passing test goes on as soon as it does.
    /// </summary>
    private static readonly TimeSpan Arrives = TimeSpan.FromSeconds(5);
    /// <summary>
    /// How long to listen before deciding that nothing was sent. A passing check waits the full
    /// time, so it is kept short.
    /// </summary>
    private static readonly TimeSpan Silence = TimeSpan.FromMilliseconds(300);

    private BridgeServer _bridge = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, which the tests then read from Address. The
        // small message limit and short ping interval bring both limits within reach of a quick
        // test.
        _bridge = await BridgeServer.StartAsync(
            "http://127.0.0.1:0",
            new BridgeOptions { MaxMessageBytes = 4096, PingInterval = TimeSpan.FromMilliseconds(500) });
    }

    public async Task DisposeAsync() => await _bridge.DisposeAsync();

    [Fact]
    public async Task A_late_subscriber_gets_the_cached_messages_in_order_and_only_once()
    {
        await using TestSocket publisher = await TestSocket.ConnectAsync(_bridge.Address);
        foreach (string payload in new[] { "one", "two", "three" })
        {
            await publisher.PublishAsync("topic", payload);
        }

        await using TestSocket subscriber = await TestSocket.ConnectAsync(_bridge.Address);
        // Gives the server time to cache the three messages; a subscription handled earlier would
        // test live delivery instead.
        await Task.Delay(100);
        await subscriber.SubscribeAsync("topic");
        Assert.Equal("one", (await subscriber.ReceiveAsync(Arrives))?.Payload);
        Assert.Equal("two", (await subscriber.ReceiveAsync(Arrives))?.Payload);
        Assert.Equal("three", (await subscriber.ReceiveAsync(Arrives))?.Payload);

        await using TestSocket second = await TestSocket.ConnectAsync(_bridge.Address);
        await second.SubscribeAsync("topic");
        // The first subscriber emptied the cache, so a second one finds nothing.
        Assert.Null(await second.ReceiveAsync(Silence));
    }

    [Fact]
    public async Task A_live_subscriber_gets_the_message_but_the_sender_does_not()
    {
        await using TestSocket a = await TestSocket.ConnectAsync(_bridge.Address);
        await using TestSocket b = await TestSocket.ConnectAsync(_bridge.Address);
        await a.SubscribeAsync("shared");
        await b.SubscribeAsync("shared");
        // Both subscriptions must be in place first, or the message could reach b from the cache
        // and not live.
        Assert.True(await Eventually.HoldsAsync(() => _bridge.SubscriberCount("shared") == 2, Arrives));

        await a.PublishAsync("shared", "hello");

        SocketFrame? received = await b.ReceiveAsync(Arrives);
        // Compares the whole frame, so topic, type and silent flag must arrive unchanged along
        // with the payload.
        Assert.Equal(new SocketFrame("shared", SocketFrame.Publish, "hello", true), received);
        Assert.Null(await a.ReceiveAsync(Silence));
    }

    [Fact]
    public async Task A_message_only_the_sender_listens_to_is_cached_for_someone_else()
    {
        await using TestSocket a = await TestSocket.ConnectAsync(_bridge.Address);
        await a.SubscribeAsync("mine");
        // The sender is the topic's only subscriber and is skipped, so the message counts as
        // undelivered and is kept.
        await a.PublishAsync("mine", "for later");

        await using TestSocket b = await TestSocket.ConnectAsync(_bridge.Address);
        await Task.Delay(100);
        await b.SubscribeAsync("mine");
        Assert.Equal("for later", (await b.ReceiveAsync(Arrives))?.Payload);
    }

    [Fact]
    public async Task Acks_and_unknown_types_are_neither_cached_nor_forwarded()
    {
        await using TestSocket a = await TestSocket.ConnectAsync(_bridge.Address);
        // Three frames that must leave no trace: an acknowledgement, an unknown type and text that
        // is not JSON. The server must also still accept the next connection.
        await a.SendAsync(SocketFrame.ForAcknowledge("quiet").ToJson());
        await a.SendAsync("{\"topic\":\"quiet\",\"type\":\"shout\",\"payload\":\"x\",\"silent\":true}");
        await a.SendAsync("not even json");

        await using TestSocket b = await TestSocket.ConnectAsync(_bridge.Address);
        await Task.Delay(100);
        await b.SubscribeAsync("quiet");
        Assert.Null(await b.ReceiveAsync(Silence));
    }

    [Fact]
    public async Task A_socket_that_does_not_answer_pings_is_closed_and_unsubscribed()
    {
        await using TestSocket dead = await TestSocket.ConnectAsync(_bridge.Address, answerPings: false);
        await dead.SubscribeAsync("reaped");
        // Waits for the subscription to appear first, since a count of zero would also hold before
        // it was registered.
        Assert.True(await Eventually.HoldsAsync(() => _bridge.SubscriberCount("reaped") == 1, Arrives));

        // Pings go out every 500 ms, so ten seconds leaves ample room for a slow machine.
        Assert.True(await Eventually.HoldsAsync(() => _bridge.SubscriberCount("reaped") == 0, TimeSpan.FromSeconds(10)));

        // With the dead subscriber gone, a message waits in the cache for the next one.
        await using TestSocket publisher = await TestSocket.ConnectAsync(_bridge.Address);
        await publisher.PublishAsync("reaped", "kept");
        await using TestSocket next = await TestSocket.ConnectAsync(_bridge.Address);
        await Task.Delay(100);
        await next.SubscribeAsync("reaped");
        Assert.Equal("kept", (await next.ReceiveAsync(Arrives))?.Payload);
    }

    [Fact]
    public async Task A_live_socket_that_answers_pings_stays()
    {
        await using TestSocket alive = await TestSocket.ConnectAsync(_bridge.Address);
        await alive.SubscribeAsync("alive");
        // A pending receive lets the socket answer the pings of several intervals.
        Task<SocketFrame?> receiving = alive.ReceiveWithoutTimeoutAsync();
        // Spans three ping intervals, long enough for a socket that gave no answers to be noticed.
        await Task.Delay(TimeSpan.FromSeconds(1.6));

        // Still pending means that neither a message nor a close has ended the receive.
        Assert.False(receiving.IsCompleted);
        Assert.Equal(1, _bridge.SubscriberCount("alive"));
    }

    [Fact]
    public async Task An_oversized_message_closes_the_socket_and_is_not_relayed()
    {
        await using TestSocket big = await TestSocket.ConnectAsync(_bridge.Address);
        // The payload alone, 5000 characters, exceeds the 4096-byte limit.
        await big.PublishAsync("big", new string('x', 5000));

        // Waiting for the close shows that the server has dealt with the message, so the silence
        // below is not just a matter of timing.
        Assert.True(await big.WaitForCloseAsync(Arrives));
        await using TestSocket b = await TestSocket.ConnectAsync(_bridge.Address);
        await b.SubscribeAsync("big");
        Assert.Null(await b.ReceiveAsync(Silence));
    }
}
