/*
 * Runs real clients against a real server over loopback and checks what users see: private
 * messages, channels, history, friend status, reconnecting and client states. LoopbackChat owns
 * the server and hands out TestUsers, whose listeners record each callback in lists the tests
 * compare. Sending is asynchronous, so a test first waits with Until for an expected count and
 * only then asserts; where extra or duplicate messages would be the failure, it also calls Settle
 * to give them time to show up. Several tests run once per transport, since both must behave
 * alike.
 */
using System.Text;
using Darvok.Chat.Client;
using Darvok.Chat.Protocol;
using Darvok.Chat.Server;
using Darvok.Chat.Tests.Support;
using Darvok.Networking;

namespace Darvok.Chat.Tests.Loopback;

public class LoopbackMessagingTests
{
    [Theory]
    [InlineData(TransportKind.Datagram)]
    [InlineData(TransportKind.Stream)]
    public void Private_messages_arrive_once_in_order_on_the_pair_channel_on_both_sides(TransportKind transport)
    {
        // A burst of 200 leaves room for the 100 messages sent back to back, so the rate limit
        // cannot refuse any of them.
        using var chat = new LoopbackChat(transport, new ChatServerOptions { MessageBurst = 200 });
        TestUser alice = chat.Join("alice");
        TestUser bob = chat.Join("bob");
        string[] sent = Enumerable.Range(0, 100).Select(i => $"m{i}").ToArray();

        foreach (string text in sent)
        {
            Assert.True(alice.Say("bob", text));
        }
        // The sender gets its own copy of each private message, so both listeners must reach 100.
        chat.Until(() => bob.Listener.Private.Count == sent.Length && alice.Listener.Private.Count == sent.Length, "both sides have every message");
        // Until stops as soon as the counts match; the extra time lets a duplicate turn up and
        // break the comparisons below.
        chat.Settle();

        Assert.Equal(sent.Select(t => ("alice", t, "alice:bob")), bob.Received);
        Assert.Equal(sent.Select(t => ("alice", t, "alice:bob")), alice.Listener.Private);
        // Her listener holds all 100 messages while Received is empty, so Received leaves out what
        // the user sent herself.
        Assert.Empty(alice.Received);
        Assert.True(bob.Client.TryGetChannel("alice:bob", out ChatChannel channel));
        Assert.True(channel.IsPrivate);
        Assert.Equal(sent.Length, channel.Messages.Count);
        Assert.Equal("alice:bob", alice.Client.GetPrivateChannelNameByUser("bob"));
    }

    [Theory]
    [InlineData(TransportKind.Datagram)]
    [InlineData(TransportKind.Stream)]
    public void A_channel_shows_every_publish_its_properties_and_who_comes_and_goes(TransportKind transport)
    {
        using var chat = new LoopbackChat(transport);
        TestUser[] users = [chat.Join("a"), chat.Join("b"), chat.Join("c")];
        // Subscribing one at a time, with a wait after each, fixes the order of the join notices:
        // a is in first and then sees b and c.
        foreach (TestUser user in users)
        {
            Assert.True(user.Client.Subscribe(["party"], publishSubscribers: true));
            chat.Until(() => user.Listener.Subscribed.Contains(("party", true)), $"{user.UserId} subscribed");
        }
        chat.Until(() => users[0].Listener.Notices.Count == 2, "a saw b and c join");
        Assert.Equal(["+b@party", "+c@party"], users[0].Listener.Notices);
        Assert.True(users[2].Client.TryGetChannel("party", false, out ChatChannel party));
        Assert.Equal(["a", "b", "c"], party.Subscribers.Order());

        Assert.True(users[1].Client.SetChannelProperties("party", new Dictionary<string, byte[]?> { ["leader"] = "b"u8.ToArray() }));
        foreach (TestUser user in users)
        {
            Assert.True(user.Publish("party", $"from {user.UserId}"));
        }
        // Each user expects three messages, its own included, and one property change, which also
        // goes back to b who made it.
        chat.Until(() => users.All(u => u.Listener.Public.Count == 3 && u.Listener.PropertyChanges.Count == 1), "everyone has every message and the change");

        foreach (TestUser user in users)
        {
            // Sorted because the three publishes travel on separate connections and may reach the
            // server in any order.
            Assert.Equal(["from a", "from b", "from c"], user.Listener.Public.Select(m => m.Text).Order());
            Assert.Equal(("party", "b"), (user.Listener.PropertyChanges[0].Channel, user.Listener.PropertyChanges[0].User));
            Assert.True(user.Client.TryGetChannel("party", out ChatChannel seen));
            Assert.Equal("b"u8.ToArray(), seen.Properties["leader"]);
            Assert.True(user.Client.CanChatInChannel("party"));
            Assert.False(user.Client.CanChatInChannel("elsewhere"));
        }

        // The unsubscribe and the disconnect must produce the same kind of leave notice for those
        // who stay.
        Assert.True(users[2].Client.Unsubscribe(["party"]));
        users[1].Client.Disconnect();
        chat.Until(() => users[0].Listener.Notices.Count == 4, "a saw c and b leave");
        // Skip(2) drops the two join notices. The leaves come from two connections in either
        // order, so they are sorted to b, c and then reversed to c, b to match the expected list.
        Assert.Equal(["-c@party", "-b@party"], users[0].Listener.Notices.Skip(2).Order().Reverse());
        chat.Until(() => users[2].Listener.Unsubscribed.Count == 1, "c unsubscribed");
        Assert.False(users[2].Client.CanChatInChannel("party"));
    }

    [Fact]
    public void A_late_subscriber_gets_the_asked_for_history_as_one_batch()
    {
        using var chat = new LoopbackChat(TransportKind.Stream);
        TestUser early = chat.Join("early");
        early.Client.Subscribe(["news"]);
        chat.Until(() => early.Listener.Subscribed.Count == 1, "early subscribed");
        for (int i = 0; i < 5; i++)
        {
            early.Publish("news", $"n{i}");
        }
        // Waiting for all five echoes proves that the server has handled the publishes before the
        // late user asks for history.
        chat.Until(() => early.Listener.Public.Count == 5, "early saw its own publishes");

        TestUser late = chat.Join("late");
        // Asking for 3 of the 5 stored messages must give the newest three, oldest first: n2, n3,
        // n4.
        late.Client.Subscribe(["news"], messagesFromHistory: 3);
        chat.Until(() => late.Listener.Public.Count == 3, "late got the history");

        Assert.Equal(["n2", "n3", "n4"], late.Listener.Public.Select(m => m.Text));
        // All three messages arrive in one listener callback, not in three.
        Assert.Equal(1, late.Listener.Batches);
    }

    [Fact]
    public void Friends_see_a_user_come_online_and_go_offline()
    {
        using var chat = new LoopbackChat(TransportKind.Datagram);
        TestUser alice = chat.Join("alice");
        Assert.True(alice.Client.AddFriends(["bob"]));
        // Adding a friend is answered with the current status, even when that is offline. Waiting
        // for it before bob joins keeps the Offline entry first in the list.
        chat.Until(() => alice.Listener.Statuses.Count == 1, "alice heard bob's status");

        TestUser bob = chat.Join("bob");
        chat.Until(() => alice.Listener.Statuses.Count == 2, "alice saw bob come online");
        bob.Client.Disconnect();
        chat.Until(() => alice.Listener.Statuses.Count == 3, "alice saw bob go offline");

        Assert.Equal([("bob", ChatUserStatus.Offline), ("bob", ChatUserStatus.Online), ("bob", ChatUserStatus.Offline)], alice.Listener.Statuses);
    }

    [Theory]
    [InlineData(TransportKind.Datagram)]
    [InlineData(TransportKind.Stream)]
    public void A_reconnecting_user_gets_later_messages_once_and_nothing_sent_while_away(TransportKind transport)
    {
        using var chat = new LoopbackChat(transport);
        TestUser alice = chat.Join("alice");
        TestUser bob = chat.Join("bob");
        alice.Say("bob", "before");
        chat.Until(() => bob.Received.Count() == 1, "bob got the first message");

        bob.Client.Disconnect();
        chat.Until(() => bob.Client.State == ChatState.Disconnected, "bob is gone");
        // The client reports Disconnected on its own side, which does not prove that the server
        // has dropped bob. Without this wait the next message could still find his old connection.
        chat.Until(() => chat.Host.IsRunning && ServerForgot(chat, alice, "bob"), "the server saw bob leave");
        alice.Say("bob", "while away");

        // This is a new TestUser with its own listener, so messages for the old and the new
        // session are recorded apart.
        TestUser bobAgain = chat.Join("bob");
        alice.Say("bob", "after");
        chat.Until(() => bobAgain.Received.Any(), "bob got the later message");
        chat.Settle();

        // The message sent while bob was offline shows up in neither list: the server does not
        // keep private messages for absent users.
        Assert.Equal(["before"], bob.Received.Select(m => m.Text));
        Assert.Equal(["after"], bobAgain.Received.Select(m => m.Text));
        Assert.Equal(ChatDisconnectCause.DisconnectByClient, Assert.Single(bob.Listener.Disconnections));
    }

    [Fact]
    public void The_newer_connection_of_a_user_wins_and_the_older_one_learns_why()
    {
        using var chat = new LoopbackChat(TransportKind.Datagram);
        TestUser alice = chat.Join("alice");
        TestUser first = chat.Join("bob");
        // Joins under the same user id while the first connection is still open, which makes the
        // server close the older one.
        TestUser second = chat.Join("bob");
        chat.Until(() => first.Client.State == ChatState.Disconnected, "the older connection closed");

        alice.Say("bob", "which one?");
        chat.Until(() => second.Received.Any(), "the newer connection got it");
        chat.Settle();

        Assert.Equal(ChatDisconnectCause.DisconnectByServer, Assert.Single(first.Listener.Disconnections));
        // The cause says only that the server closed the connection; RefusedCode tells the user
        // that a newer login took over.
        Assert.Equal(ChatErrorCode.ReplacedByNewerConnection, first.Client.RefusedCode);
        Assert.Empty(first.Received);
        Assert.Single(second.Received);
    }

    [Fact]
    public void The_client_walks_its_states_and_reports_a_server_that_is_not_there()
    {
        using var chat = new LoopbackChat(TransportKind.Stream);
        TestUser user = chat.Join("u");
        user.Client.Disconnect();
        chat.Until(() => user.Client.State == ChatState.Disconnected, "disconnected");
        // The whole walk is compared, so a skipped, repeated or reordered state fails the test.
        Assert.Equal([ChatState.Connecting, ChatState.Connected, ChatState.CanChat, ChatState.Disconnecting, ChatState.Disconnected], user.Listener.States);
        Assert.Equal(1, user.Listener.Connected);
        // The server is still running at this point; it is the client that refuses to connect
        // again after it has disconnected.
        Assert.False(user.Client.Connect("127.0.0.1", chat.Port, "darvok-chat", "1.0", "", "u"));

        // The port is read before the host stops, so the next client dials an address where a
        // server has just been listening.
        int closedPort = chat.Port;
        chat.Host.Stop();
        var listener = new RecordingListener();
        using var orphan = new ChatClient(listener, TransportKind.Stream);
        // True means that the attempt has started. The failure is reported later, through the
        // listener, once Service has run.
        Assert.True(orphan.Connect("127.0.0.1", closedPort, "darvok-chat", "1.0", "", "v"));
        var deadline = DateTime.UtcNow + LoopbackChat.Timeout;
        // This client was not made by LoopbackChat, so the test services it by hand. Running past
        // the deadline only ends the loop; the assertion on the disconnect cause then fails.
        while (orphan.State != ChatState.Disconnected && DateTime.UtcNow < deadline)
        {
            orphan.Service();
            Thread.Sleep(5);
        }
        Assert.Equal(ChatDisconnectCause.ConnectFailed, Assert.Single(listener.Disconnections));
        Assert.False(orphan.SendPrivateMessage("u", Encoding.UTF8.GetBytes("x")));
    }

    /// <summary>True once a message to <paramref name="user"/> would find nobody: alice's friend check says offline.</summary>
    private static bool ServerForgot(LoopbackChat chat, TestUser alice, string user)
    {
        // The count is taken before asking, so the wait below is for a fresh answer and not for a
        // status already in the list.
        int before = alice.Listener.Statuses.Count;
        alice.Client.AddFriends([user]);
        chat.Until(() => alice.Listener.Statuses.Count > before, "status answer");
        // Removing the friend again lets the next poll add it anew and get another answer.
        alice.Client.RemoveFriends([user]);
        return alice.Listener.Statuses[^1].Status == ChatUserStatus.Offline;
    }
}
