/*
 * Pins down when a watcher is told about a friend: at once when the friend is added, then as the
 * friend joins or leaves, until the friend is removed or the watcher disconnects. Each test drives
 * the server through ServerFixture and reads what the watcher's FakePeer recorded.
 */
using Darvok.Chat.Protocol;
using Darvok.Chat.Tests.Support;

namespace Darvok.Chat.Tests.Server;

public class FriendTests
{
    [Fact]
    public void A_friend_is_reported_at_once_then_on_every_change_until_removed()
    {
        var fixture = new ServerFixture();
        FakePeer alice = fixture.Join("alice");
        // Bob has not joined yet, so the add itself yields the first Offline entry.
        fixture.Send(alice, w => ClientFrames.Friends(w, add: true, ["bob"]));

        FakePeer bob = fixture.Join("bob");
        fixture.Leave(bob);
        fixture.Send(alice, w => ClientFrames.Friends(w, add: false, ["bob"]));
        fixture.Join("bob");

        Assert.Equal(
            [("bob", ChatUserStatus.Offline), ("bob", ChatUserStatus.Online), ("bob", ChatUserStatus.Offline)],
            alice.Statuses.Select(s => (s.User, s.Status)));
    }

    [Fact]
    public void Adding_an_online_friend_reports_online()
    {
        var fixture = new ServerFixture();
        fixture.Join("bob");
        FakePeer alice = fixture.Join("alice");
        // Bob is named twice in one request, yet Assert.Single allows only one status frame.
        fixture.Send(alice, w => ClientFrames.Friends(w, add: true, ["bob", "bob"]));

        Assert.Equal(ChatUserStatus.Online, Assert.Single(alice.Statuses).Status);
    }

    [Fact]
    public void A_disconnected_watcher_is_no_longer_told()
    {
        var fixture = new ServerFixture();
        FakePeer alice = fixture.Join("alice");
        fixture.Send(alice, w => ClientFrames.Friends(w, add: true, ["bob"]));
        fixture.Leave(alice);
        // Drops the Offline status that the add produced, so only frames caused by bob's join
        // could remain.
        alice.Frames.Clear();

        fixture.Join("bob");

        Assert.Empty(alice.Frames);
    }
}
