/*
 * Tests the relay's delivery and caching rules without sockets. Messages go out through Publish or
 * Handle, and RecordingSubscriber keeps what reaches it. A message that nobody accepts waits in
 * its topic's cache until someone subscribes or it grows too old. Time moves only when a test
 * advances the manual clock, so expiry needs no real waiting.
 */
using Darvok.Wallet.Bridge;
using Darvok.Wallet.Protocol;
using Darvok.Wallet.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Wallet.Bridge.Tests;

public class BridgeRelayTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the clock is not shared between
    /// them.
    /// </summary>
    private readonly ManualTime _time = new();

    [Fact]
    public void A_message_cached_longer_than_the_maximum_age_never_reaches_a_later_subscriber()
    {
        BridgeRelay relay = NewRelay(new BridgeOptions { CacheMaxAge = TimeSpan.FromMinutes(10) });
        var sender = new RecordingSubscriber();
        relay.Publish(sender, "t", "stale");
        // Eleven minutes is past the ten-minute limit, so only the second message may still be
        // waiting.
        _time.Advance(TimeSpan.FromMinutes(11));
        relay.Publish(sender, "t", "fresh");

        var late = new RecordingSubscriber();
        relay.Subscribe(late, "t");

        Assert.Equal(["fresh"], late.Frames);
    }

    [Fact]
    public void Abandoned_topics_are_swept_as_later_traffic_goes_by()
    {
        BridgeRelay relay = NewRelay(new BridgeOptions { CacheMaxAge = TimeSpan.FromMinutes(2) });
        var sender = new RecordingSubscriber();
        relay.Publish(sender, "abandoned", "a");
        _time.Advance(TimeSpan.FromMinutes(3));

        // Traffic on another topic is enough to trigger the sweep; nobody returns to the abandoned
        // one. The single topic left is "busy".
        relay.Publish(sender, "busy", "b");

        Assert.Equal(1, relay.CachedTopicCount);
    }

    [Fact]
    public void A_subscriber_that_cannot_take_a_frame_does_not_count_as_delivered()
    {
        BridgeRelay relay = NewRelay(new BridgeOptions());
        // The subscriber is registered but refuses the frame, so the message must be cached as if
        // nobody were listening.
        var full = new RecordingSubscriber { Refuses = true };
        relay.Subscribe(full, "t");

        relay.Publish(new RecordingSubscriber(), "t", "kept");
        var next = new RecordingSubscriber();
        relay.Subscribe(next, "t");

        Assert.Equal(["kept"], next.Frames);
    }

    [Fact]
    public void A_removed_subscriber_gets_nothing_more_and_messages_wait_instead()
    {
        BridgeRelay relay = NewRelay(new BridgeOptions());
        var gone = new RecordingSubscriber();
        relay.Subscribe(gone, "t");
        relay.Remove(gone);

        // With its only subscriber removed, the topic has no receiver and the message goes to the
        // cache.
        relay.Publish(new RecordingSubscriber(), "t", "waiting");

        Assert.Empty(gone.Frames);
        Assert.Equal(0, relay.SubscriberCount("t"));
        var next = new RecordingSubscriber();
        relay.Subscribe(next, "t");
        Assert.Equal(["waiting"], next.Frames);
    }

    [Fact]
    public void Every_live_subscriber_but_the_sender_gets_a_publication()
    {
        BridgeRelay relay = NewRelay(new BridgeOptions());
        var sender = new RecordingSubscriber();
        var first = new RecordingSubscriber();
        var second = new RecordingSubscriber();
        foreach (RecordingSubscriber subscriber in new[] { sender, first, second })
        {
            relay.Subscribe(subscriber, "t");
        }

        // The payload is "p" but the text is "frame": subscribers must get the text as passed in,
        // not one rebuilt from the parsed frame.
        relay.Handle(sender, new SocketFrame("t", SocketFrame.Publish, "p", true), "frame");

        Assert.Empty(sender.Frames);
        Assert.Equal(["frame"], first.Frames);
        Assert.Equal(["frame"], second.Frames);
    }

    private BridgeRelay NewRelay(BridgeOptions options) => new(options, _time, NullLogger.Instance);

    private sealed class RecordingSubscriber : IBridgeSubscriber
    {
        public List<string> Frames { get; } = [];

        public bool Refuses { get; init; }

        /// <summary>
        /// False tells the relay that the frame was not taken, and nothing is recorded then.
        /// </summary>
        public bool TryEnqueue(string frame)
        {
            if (Refuses)
            {
                return false;
            }

            Frames.Add(frame);
            return true;
        }
    }
}
