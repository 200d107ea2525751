/*
 * Feeds malformed, refused and excessive input straight into the server through fake peers, with
 * no network in between. ServerFixture opens or joins peers and passes their frames on, and each
 * FakePeer records the frames it gets and the farewell it is closed with. Two outcomes are told
 * apart throughout: a frame that cannot be parsed, or a bad login, closes the connection with a
 * farewell, while a readable request that breaks a rule gets an error reply and the connection
 * stays. The token test builds its own server, because it needs a validator and must call Tick
 * itself.
 */
using Darvok.Chat.Protocol;
using Darvok.Chat.Server;
using Darvok.Chat.Server.Core;
using Darvok.Chat.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Chat.Tests.Server;

public class BadInputTests
{
    /// <summary>
    /// Each row breaks the format in one way after a valid operation code, apart from the empty
    /// frame. The truncated message promises 5 bytes and brings one; in the UTF-8 row, 0xC3 needs a
    /// continuation byte and 0x28 is not one; the row with trailing bytes is an empty list followed
    /// by a stray 42. The names only label the test cases.
    /// </summary>
    public static TheoryData<string, byte[]> GarbageAfterWelcome => new()
    {
        { "empty frame", [] },
        { "truncated private message", [(byte)ChatOperation.SendPrivate, 5, (byte)'b'] },
        { "length past the frame", [(byte)ChatOperation.Publish, 0xFF, 0xFF, 0x03] },
        { "endless integer", [(byte)ChatOperation.Subscribe, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "bytes after the last field", [(byte)ChatOperation.Unsubscribe, 0, 42] },
        { "invalid UTF-8", [(byte)ChatOperation.SendPrivate, 2, 0xC3, 0x28, 0] },
        { "bad flag", [(byte)ChatOperation.Subscribe, 0, 0, 7] },
    };

    [Theory]
    [MemberData(nameof(GarbageAfterWelcome))]
    public void A_malformed_frame_closes_only_its_own_connection(string _, byte[] frame)
    {
        var fixture = new ServerFixture();
        FakePeer bad = fixture.Join("bad");
        FakePeer good = fixture.Join("good");
        FakePeer other = fixture.Join("other");
        fixture.Subscribe(good, "lobby");

        // Sent before the other peers do anything, so their traffic shows that the server carries
        // on after closing the bad connection.
        fixture.Send(bad, frame);
        fixture.Private(other, "good", "still here");
        fixture.Publish(good, "lobby", "fine");

        Assert.Equal(ChatErrorCode.MalformedFrame, bad.Farewell?.Code);
        Assert.False(good.Closed);
        Assert.Single(good.PrivateMessages);
        Assert.Single(good.ChannelMessages);
        // Three users joined and one was closed, so the server must also have taken the bad user
        // off its online count.
        Assert.Equal(2, fixture.Server.OnlineUsers);
    }

    /// <summary>
    /// The first frame is well formed but comes too early, and the second has an unknown operation.
    /// Before the hello both close the connection, while after the welcome an unknown operation
    /// gets only an error reply.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)ChatOperation.Publish, 1, (byte)'x', 0 })]
    [InlineData(new byte[] { 0xEE, 1, 2, 3 })]
    public void Anything_before_the_hello_closes_the_connection(byte[] frame)
    {
        var fixture = new ServerFixture();
        FakePeer peer = fixture.Open();
        fixture.Send(peer, frame);
        Assert.Equal(ChatErrorCode.MalformedFrame, peer.Farewell?.Code);
    }

    [Fact]
    public void An_unknown_operation_after_the_welcome_gets_an_error_reply_and_the_connection_stays()
    {
        var fixture = new ServerFixture();
        FakePeer peer = fixture.Join("a");
        fixture.Send(peer, [0xEE, 1, 2, 3]);
        // The peer writes to itself, which shows that the connection still works and that such a
        // message is delivered once, not once per side.
        fixture.Private(peer, "a", "ok");

        Assert.Equal(ChatErrorCode.UnknownOperation, Assert.Single(peer.Errors).Code);
        Assert.False(peer.Closed);
        Assert.Single(peer.PrivateMessages);
    }

    /// <summary>
    /// The names select the cases of the switch in the test below. A row without a matching case
    /// would send nothing and fail on the missing error.
    /// </summary>
    public static TheoryData<string, ChatErrorCode> RefusedOperations => new()
    {
        { "private to empty id", ChatErrorCode.InvalidUserId },
        { "private to huge id", ChatErrorCode.InvalidUserId },
        { "oversized private", ChatErrorCode.ContentTooLarge },
        { "oversized publish", ChatErrorCode.ContentTooLarge },
        { "publish unsubscribed", ChatErrorCode.NotSubscribed },
        { "properties unsubscribed", ChatErrorCode.NotSubscribed },
        { "friend with control character", ChatErrorCode.InvalidUserId },
    };

    [Theory]
    [MemberData(nameof(RefusedOperations))]
    public void A_refused_operation_gets_an_error_reply_delivers_nothing_and_keeps_the_connection(string operation, ChatErrorCode expected)
    {
        // The high rate keeps RateLimited out of the way, so the single error can only come from
        // the rule under test.
        var fixture = new ServerFixture(new ChatServerOptions { MaxContentBytes = 100, MessagesPerSecond = 1000, MessageBurst = 1000 });
        FakePeer peer = fixture.Join("a");
        FakePeer other = fixture.Join("b");
        fixture.Subscribe(other, "lobby");
        // Drops the frames from joining and subscribing, so that an empty list at the end means
        // the refused operation sent nothing to this peer.
        other.Frames.Clear();
        // One byte above the limit of 100 set in the options.
        byte[] big = new byte[101];

        switch (operation)
        {
            case "private to empty id": fixture.Private(peer, "", "x"); break;
            case "private to huge id": fixture.Private(peer, new string('b', 10_000), "x"); break;
            // The frame is written directly, so the size check under test is the server's own.
            case "oversized private": fixture.Send(peer, w => ClientFrames.SendPrivate(w, "b", big)); break;
            case "oversized publish":
                fixture.Subscribe(peer, "lobby");
                // Cleared again after the second subscription, so that nothing it may have caused
                // counts as a delivery.
                other.Frames.Clear();
                fixture.Send(peer, w => ClientFrames.Publish(w, "lobby", big));
                break;
            case "publish unsubscribed": fixture.Publish(peer, "lobby", "x"); break;
            case "properties unsubscribed": fixture.Send(peer, w => ClientFrames.SetProperties(w, "lobby", [new ChannelProperty("k", [1])])); break;
            case "friend with control character": fixture.Send(peer, w => ClientFrames.Friends(w, add: true, ["b\n"])); break;
        }

        ErrorEvent error = Assert.Single(peer.Errors);
        Assert.Equal(expected, error.Code);
        // One row sends an id of 10,000 characters; the cap keeps a small request from causing an
        // equally large reply.
        Assert.True(error.Detail.Length < 300, "the reply must not echo a huge name back");
        Assert.False(peer.Closed);
        Assert.Empty(other.Frames);
    }

    [Fact]
    public void Messages_above_the_rate_are_refused_until_the_bucket_refills()
    {
        // At 0.001 messages per second a new token takes about 1000 seconds, so none comes back
        // during the test. Of five messages the burst lets three through, and the last two are
        // refused.
        var fixture = new ServerFixture(new ChatServerOptions { MessagesPerSecond = 0.001, MessageBurst = 3 });
        FakePeer a = fixture.Join("a");
        FakePeer b = fixture.Join("b");
        for (int i = 0; i < 5; i++)
        {
            fixture.Private(a, "b", $"m{i}");
        }

        Assert.Equal(3, b.PrivateMessages.Count);
        Assert.Equal([ChatErrorCode.RateLimited, ChatErrorCode.RateLimited], a.Errors.Select(e => e.Code));
    }

    /// <summary>
    /// Each row has a single fault. The cast is needed because attribute arguments are passed as
    /// objects and a plain 2 would be an int. An empty app id and one missing from AppIds give the
    /// same code.
    /// </summary>
    [Theory]
    [InlineData((ushort)2, "app", "u", ChatErrorCode.UnsupportedVersion)]
    [InlineData(ChatProtocol.VERSION, "app", "", ChatErrorCode.InvalidUserId)]
    [InlineData(ChatProtocol.VERSION, "", "u", ChatErrorCode.InvalidHello)]
    [InlineData(ChatProtocol.VERSION, "other", "u", ChatErrorCode.InvalidHello)]
    public void A_bad_hello_is_refused(ushort version, string appId, string userId, ChatErrorCode expected)
    {
        var fixture = new ServerFixture(new ChatServerOptions { AppIds = ["app"] });
        FakePeer peer = fixture.Open();
        fixture.Send(peer, w => ClientFrames.Hello(w, new HelloRequest(version, appId, "1", "", userId, null)));
        Assert.Equal(expected, peer.Farewell?.Code);
        Assert.Equal(0, fixture.Server.OnlineUsers);
    }

    [Theory]
    [InlineData(true, ChatOperation.Welcome)]
    [InlineData(false, null)]
    public async Task A_token_check_decides_the_welcome(bool valid, ChatOperation? expected)
    {
        var validator = new FixedValidator(valid);
        var server = new ChatServer(new ChatServerOptions(), NullLogger<ChatServer>.Instance, validator);
        var peer = new FakePeer(1);
        server.Connected(peer);
        server.Received(peer, ClientFrames.Hello(new ChatFrameWriter(), new HelloRequest(ChatProtocol.VERSION, "app", "1", "", "u", "token")));
        // Proves that the server passes the user id and the token on unchanged; the timeout keeps
        // a server that never asks from hanging the test.
        Assert.Equal(("u", "token"), await validator.Asked.Task.WaitAsync(TimeSpan.FromSeconds(10)));

        // The check finishes on another thread and its result takes effect in a later Tick, so the
        // loop ticks until a frame or a close appears. It gives up after 1000 rounds of at least 5
        // ms each.
        for (int i = 0; i < 1000 && peer.Frames.Count == 0 && !peer.Closed; i++)
        {
            server.Tick();
            await Task.Delay(5);
        }

        // The cast to a nullable type makes FirstOrDefault return null when there are no frames,
        // instead of the enum's zero value. A refused peer has none, because its refusal is
        // recorded as the farewell.
        Assert.Equal(expected, peer.Operations.Cast<ChatOperation?>().FirstOrDefault());
        Assert.Equal(valid ? null : ChatErrorCode.AuthenticationFailed, peer.Farewell?.Code);
    }

    private sealed class FixedValidator(bool valid) : IChatTokenValidator
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside
        /// TrySetResult, in the middle of the server's call to the validator.
        /// </summary>
        public TaskCompletionSource<(string, string?)> Asked { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task<bool> ValidateAsync(string userId, string? token, CancellationToken cancellationToken)
        {
            Asked.TrySetResult((userId, token));
            // Yielding keeps the task from completing during the call, so the server has to cope
            // with an answer that comes later.
            await Task.Yield();
            return valid;
        }
    }
}
