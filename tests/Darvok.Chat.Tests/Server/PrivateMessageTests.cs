/*
 * Checks how the server routes private messages between fake peers: who gets a copy, on which
 * channel name, and what happens when the receiver is offline, is the sender, or has connected
 * twice. The tests send through ServerFixture and decode the frames each FakePeer kept.
 */
using System.Text;
using Darvok.Chat.Protocol;
using Darvok.Chat.Tests.Support;

namespace Darvok.Chat.Tests.Server;

public class PrivateMessageTests
{
    [Fact]
    public void Receiver_and_sender_see_each_message_once_in_order_on_the_pair_channel()
    {
        var fixture = new ServerFixture();
        FakePeer alice = fixture.Join("alice");
        FakePeer bob = fixture.Join("bob");

        // Fifty sends in a row fit within the fixture's default burst limit of 1000, so no message
        // should be lost to rate limiting.
        for (int i = 0; i < 50; i++)
        {
            fixture.Private(alice, "bob", $"m{i}");
        }

        foreach (FakePeer side in new[] { alice, bob })
        {
            List<PrivateMessageEvent> messages = side.PrivateMessages;
            Assert.Equal(Enumerable.Range(0, 50).Select(i => $"m{i}"), messages.Select(m => Encoding.UTF8.GetString(m.Content)));
            Assert.All(messages, m => Assert.Equal("alice:bob", m.Channel));
            Assert.All(messages, m => Assert.Equal("alice", m.Sender));
        }
    }

    [Fact]
    public void A_message_to_an_offline_user_is_dropped_without_telling_the_sender_and_never_queued()
    {
        var fixture = new ServerFixture();
        FakePeer alice = fixture.Join("alice");

        fixture.Private(alice, "bob", "hello?");
        FakePeer bob = fixture.Join("bob");

        // The sender still gets the usual copy, so nothing shows that bob was offline.
        Assert.Single(alice.PrivateMessages);
        Assert.Empty(alice.Errors);
        // Join has already cleared the welcome frame, so an empty list means no stored message was
        // delivered.
        Assert.Empty(bob.Frames);
    }

    [Fact]
    public void A_message_to_oneself_arrives_once()
    {
        var fixture = new ServerFixture();
        FakePeer alice = fixture.Join("alice");

        fixture.Private(alice, "alice", "note");

        Assert.Equal("alice:alice", Assert.Single(alice.PrivateMessages).Channel);
    }

    [Fact]
    public void The_newer_connection_of_a_user_wins_and_friends_never_see_it_go_offline()
    {
        var fixture = new ServerFixture();
        FakePeer watcher = fixture.Join("watcher");
        FakePeer first = fixture.Join("bob");
        fixture.Send(watcher, w => ClientFrames.Friends(w, add: true, ["bob"]));
        // Removes the Online status caused by adding bob, so the later check covers only the
        // replacement.
        watcher.Frames.Clear();

        FakePeer second = fixture.Join("bob");
        Assert.Equal(ChatErrorCode.ReplacedByNewerConnection, first.Farewell?.Code);
        // The replaced connection reports its disconnect late; this must not take bob offline or
        // unregister the second connection.
        fixture.Leave(first);
        fixture.Private(watcher, "bob", "after");

        Assert.Empty(watcher.Statuses);
        Assert.Single(second.PrivateMessages);
        Assert.Empty(first.PrivateMessages);
        Assert.Equal(2, fixture.Server.OnlineUsers);
    }
}
