/*
 * Checks the channel rules on the server through fake peers: who receives a publish, how much
 * history a late subscriber gets, when members are told about each other, how properties change
 * and when a channel is dropped. Each test joins peers through ServerFixture, has them subscribe
 * and act, and then reads the events decoded from the frames each FakePeer has recorded. The order
 * of subscriptions matters, because the first subscriber creates the channel and its flag decides
 * whether members are published.
 */
using System.Text;
using Darvok.Chat.Protocol;
using Darvok.Chat.Server;
using Darvok.Chat.Tests.Support;

namespace Darvok.Chat.Tests.Server;

public class ChannelTests
{
    [Fact]
    public void A_publish_reaches_every_subscriber_the_publisher_too_and_nobody_else()
    {
        var fixture = new ServerFixture();
        FakePeer[] members = [fixture.Join("a"), fixture.Join("b"), fixture.Join("c")];
        FakePeer outsider = fixture.Join("d");
        foreach (FakePeer member in members)
        {
            fixture.Subscribe(member, "lobby");
        }

        fixture.Publish(members[1], "lobby", "hi");

        foreach (FakePeer member in members)
        {
            ChannelMessagesEvent message = Assert.Single(member.ChannelMessages);
            Assert.Equal(("lobby", "b", "hi"), (message.Channel, Assert.Single(message.Senders), Encoding.UTF8.GetString(message.Contents[0])));
        }
        // This peer has joined but not subscribed. The check relies on Join leaving no welcome
        // frame behind in Frames.
        Assert.Empty(outsider.Frames);
    }

    /// <summary>
    /// Four messages are stored. Asking for 0 gives none, asking for 2 gives the newest two in
    /// their old order, and asking for 10 gives just the four that exist.
    /// </summary>
    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(2, new[] { "m2", "m3" })]
    [InlineData(10, new[] { "m0", "m1", "m2", "m3" })]
    public void A_late_subscriber_gets_the_history_length_it_asks_for(int history, string[] expected)
    {
        var fixture = new ServerFixture();
        FakePeer early = fixture.Join("early");
        fixture.Subscribe(early, "news");
        for (int i = 0; i < 4; i++)
        {
            fixture.Publish(early, "news", $"m{i}");
        }

        FakePeer late = fixture.Join("late");
        fixture.Subscribe(late, "news", history);

        // The subscription reply must come before the history, so that a client knows the channel
        // when its messages arrive.
        Assert.Equal(ChatOperation.Subscribed, late.Operations.First());
        Assert.Equal(expected, late.ChannelMessages.SelectMany(m => m.Contents).Select(c => Encoding.UTF8.GetString(c)));
    }

    [Fact]
    public void History_keeps_no_more_bytes_than_its_limit()
    {
        // Three texts of 4 bytes make 12, which is over the limit of 10, so the oldest goes and 8
        // bytes stay. The high rate keeps the rate limit out of the test.
        var fixture = new ServerFixture(new ChatServerOptions { MaxHistoryBytesPerChannel = 10, MessagesPerSecond = 1000, MessageBurst = 1000 });
        FakePeer early = fixture.Join("early");
        fixture.Subscribe(early, "news");
        foreach (string text in new[] { "aaaa", "bbbb", "cccc" })
        {
            fixture.Publish(early, "news", text);
        }

        FakePeer late = fixture.Join("late");
        fixture.Subscribe(late, "news", history: 10);

        Assert.Equal(["bbbb", "cccc"], late.ChannelMessages.SelectMany(m => m.Contents).Select(c => Encoding.UTF8.GetString(c)));
    }

    [Fact]
    public void A_long_history_comes_in_frames_that_each_fit_the_frame_limit()
    {
        // Five messages of 30,000 bytes make 150,000 bytes of history, which has to be split over
        // several frames.
        var fixture = new ServerFixture(new ChatServerOptions { MaxContentBytes = 30_000, MaxHistoryBytesPerChannel = 1_000_000, MessagesPerSecond = 1000, MessageBurst = 1000 });
        FakePeer early = fixture.Join("early");
        fixture.Subscribe(early, "big");
        for (int i = 0; i < 5; i++)
        {
            // Each message is filled with its own index, so its first byte identifies it in the
            // final check.
            fixture.Send(early, w => ClientFrames.Publish(w, "big", Enumerable.Repeat((byte)i, 30_000).ToArray()));
        }

        FakePeer late = fixture.Join("late");
        fixture.Subscribe(late, "big", history: 5);

        // Five messages in three or more frames.
        Assert.True(late.ChannelMessages.Count >= 3);
        Assert.All(late.Frames, f => Assert.True(f.Length <= ChatProtocol.MAX_FRAME_BYTES));
        // Flattening the frames must give the messages in publishing order, with none lost or
        // repeated where one frame ends and the next begins.
        Assert.Equal([0, 1, 2, 3, 4], late.ChannelMessages.SelectMany(m => m.Contents).Select(c => (int)c[0]));
    }

    [Fact]
    public void A_channel_that_publishes_subscribers_takes_no_more_than_its_limit()
    {
        var fixture = new ServerFixture(new ChatServerOptions { MaxSubscribersPerPublishingChannel = 2 });
        FakePeer a = fixture.Join("a");
        fixture.Subscribe(a, "party", publishSubscribers: true);
        // The second subscriber fills the channel, so c below is one too many.
        fixture.Subscribe(fixture.Join("b"), "party");
        FakePeer c = fixture.Join("c");
        fixture.Subscribe(c, "party");

        // The refusal comes as Ok = false in the normal subscription reply, not as an error event.
        Assert.False(Assert.Single(Assert.Single(c.Subscriptions).Channels).Ok);
        // Only b is announced; a refused subscriber must not show up as a join.
        Assert.Equal(["b"], a.Joined.Select(j => j.User));
    }

    [Fact]
    public void Properties_beyond_the_channel_byte_limit_are_refused_whole()
    {
        var fixture = new ServerFixture(new ChatServerOptions { MaxPropertyBytesPerChannel = 20, MessagesPerSecond = 1000, MessageBurst = 1000 });
        FakePeer a = fixture.Join("a");
        fixture.Subscribe(a, "room");
        fixture.Send(a, w => ClientFrames.SetProperties(w, "room", [new ChannelProperty("k1", new byte[10])]));
        fixture.Send(a, w => ClientFrames.SetProperties(w, "room", [new ChannelProperty("k1", null), new ChannelProperty("k2", new byte[17])]));
        fixture.Send(a, w => ClientFrames.SetProperties(w, "room", [new ChannelProperty("k3", new byte[2])]));

        // Of the three updates one is refused and the other two are announced. A refused update
        // sends no property change at all, not even for the part that would fit.
        Assert.Equal(ChatErrorCode.ContentTooLarge, Assert.Single(a.Errors).Code);
        Assert.Equal(2, a.PropertyChanges.Count);
    }

    [Fact]
    public void A_channel_that_publishes_subscribers_lists_them_and_tells_joins_and_leaves()
    {
        var fixture = new ServerFixture();
        FakePeer a = fixture.Join("a");
        fixture.Subscribe(a, "party", publishSubscribers: true);
        FakePeer b = fixture.Join("b");
        // Subscribes without the flag, yet still counts as a published member, because a created
        // the channel with it.
        fixture.Subscribe(b, "party");
        FakePeer c = fixture.Join("c");
        fixture.Subscribe(c, "party");

        SubscribedChannel seenByC = Assert.Single(Assert.Single(c.Subscriptions).Channels);
        Assert.True(seenByC.PublishSubscribers);
        // The list a new subscriber gets includes itself, whereas a is told only about those who
        // came after it.
        Assert.Equal(["a", "b", "c"], seenByC.Subscribers);
        Assert.Equal(["b", "c"], a.Joined.Select(j => j.User));

        // One member unsubscribes and the other drops its connection; those who stay must get the
        // same leave notice for both.
        fixture.Send(b, w => ClientFrames.Unsubscribe(w, ["party"]));
        fixture.Leave(c);

        Assert.Equal(["b", "c"], a.Left.Select(l => l.User));
        Assert.Equal(["party"], Assert.Single(b.Of(ChatOperation.Unsubscribed, ServerFrames.ReadUnsubscribed)).Channels);
    }

    [Fact]
    public void A_channel_without_published_subscribers_tells_nobody_who_comes_and_goes()
    {
        var fixture = new ServerFixture();
        FakePeer a = fixture.Join("a");
        fixture.Subscribe(a, "quiet");
        FakePeer b = fixture.Join("b");
        // The channel already exists without published subscribers, so asking for them here
        // changes nothing.
        fixture.Subscribe(b, "quiet", publishSubscribers: true);
        fixture.Leave(b);

        Assert.Empty(a.Joined);
        Assert.Empty(a.Left);
        Assert.Empty(Assert.Single(a.Subscriptions).Channels[0].Subscribers);
    }

    [Fact]
    public void Properties_set_by_a_subscriber_reach_all_and_late_subscribers_see_the_current_set()
    {
        var fixture = new ServerFixture();
        FakePeer a = fixture.Join("a");
        FakePeer b = fixture.Join("b");
        fixture.Subscribe(a, "room");
        fixture.Subscribe(b, "room");

        fixture.Send(a, w => ClientFrames.SetProperties(w, "room", [new ChannelProperty("map", [1]), new ChannelProperty("mode", [2])]));
        // A null value removes the property, and the update leaves "map", which it does not name,
        // untouched.
        fixture.Send(b, w => ClientFrames.SetProperties(w, "room", [new ChannelProperty("mode", null)]));
        FakePeer late = fixture.Join("late");
        fixture.Subscribe(late, "room");

        foreach (FakePeer member in new[] { a, b })
        {
            // Both members see both updates in order, their own included.
            Assert.Equal(["a", "b"], member.PropertyChanges.Select(p => p.User));
        }
        // The late subscriber gets the resulting set in its subscription reply, not the two
        // updates that led to it.
        ChannelProperty current = Assert.Single(Assert.Single(late.Subscriptions).Channels[0].Properties);
        Assert.Equal("map", current.Key);
        Assert.Equal([1], current.Value!);
    }

    [Fact]
    public void An_empty_channel_is_forgotten_with_its_history()
    {
        var fixture = new ServerFixture();
        FakePeer a = fixture.Join("a");
        fixture.Subscribe(a, "tmp");
        fixture.Publish(a, "tmp", "old");
        // The only subscriber goes, which empties the channel and makes the server drop it at
        // once.
        fixture.Leave(a);
        Assert.Equal(0, fixture.Server.Channels);

        FakePeer b = fixture.Join("b");
        fixture.Subscribe(b, "tmp", history: 10);
        // The name is the same but the channel is new, so "old" does not come back even though ten
        // messages were asked for.
        Assert.Empty(b.ChannelMessages);
    }
}
