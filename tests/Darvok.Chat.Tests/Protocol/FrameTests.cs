/*
 * Checks the wire format without a server: frames written by ServerFrames and ClientFrames must
 * read back the same through ChatFrameReader, a list count larger than its frame must be refused,
 * and private channel names must keep their order. The operation code is read first each time,
 * because the Read methods start at the field after it.
 */
using Darvok.Chat.Protocol;

namespace Darvok.Chat.Tests.Protocol;

public class FrameTests
{
    [Fact]
    public void Frames_read_back_what_was_written()
    {
        // One writer serves all three frames in turn, so bytes left over from an earlier frame
        // would show up in a later one.
        var w = new ChatFrameWriter(16);
        var subscribed = new SubscribedChannel("room", true, true, ["a", "ü"], [new ChannelProperty("k", [1, 2]), new ChannelProperty("gone", null)]);
        var r = new ChatFrameReader(ServerFrames.Subscribed(w, [subscribed]));
        Assert.Equal(ChatOperation.Subscribed, r.ReadOperation());
        SubscribedChannel back = Assert.Single(ServerFrames.ReadSubscribed(ref r).Channels);
        Assert.Equal((subscribed.Channel, subscribed.Ok, subscribed.PublishSubscribers), (back.Channel, back.Ok, back.PublishSubscribers));
        Assert.Equal(subscribed.Subscribers, back.Subscribers);
        // Values are compared as text: [1, 2] becomes "1,2" and the null value of "gone" becomes
        // an empty string.
        Assert.Equal([("k", "1,2"), ("gone", "")], back.Properties.Select(p => (p.Key, string.Join(",", p.Value ?? []))));

        var hello = new HelloRequest(ChatProtocol.VERSION, "app", "1.2", "eu", "user", null);
        r = new ChatFrameReader(ClientFrames.Hello(w, hello));
        Assert.Equal(ChatOperation.Hello, r.ReadOperation());
        Assert.Equal(hello, ClientFrames.ReadHello(ref r));

        // The cast wraps after 255, so the 5000 bytes repeat 0 to 255 and a shifted or lost block
        // would be noticed.
        byte[] big = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        r = new ChatFrameReader(ServerFrames.PrivateMessage(w, "a:b", "a", big));
        r.ReadOperation();
        Assert.Equal(big, ServerFrames.ReadPrivateMessage(ref r).Content);
    }

    [Fact]
    public void A_list_longer_than_its_frame_is_refused_before_anything_is_allocated()
    {
        // The bytes after the operation claim a list count, but no entries follow it.
        byte[] frame = [(byte)ChatOperation.Unsubscribe, 0xFF, 0xFF, 0xFF, 0x07];
        Assert.Throws<ChatProtocolException>(() =>
        {
            var r = new ChatFrameReader(frame);
            r.ReadOperation();
            ClientFrames.ReadUnsubscribe(ref r);
        });
    }

    [Fact]
    public void A_private_channel_is_named_sender_then_receiver()
    {
        Assert.Equal("alice:bob", ChatProtocol.PrivateChannelName("alice", "bob"));
    }
}
