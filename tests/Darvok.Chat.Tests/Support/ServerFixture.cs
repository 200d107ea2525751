/*
 * Runs a ChatServer in memory and plays the transport's part: it opens FakePeers, hands encoded
 * client frames to the server and reports disconnects. Tests normally call Join first, then the
 * sending helpers, and read the results from the peer. The sending helpers for private messages,
 * subscriptions and publishing all build their frame through Send.
 */
using Darvok.Chat.Protocol;
using Darvok.Chat.Server;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Chat.Tests.Support;

/// <summary>A chat server driven directly with frames from fake peers: the logic without a transport.</summary>
internal sealed class ServerFixture
{
    /// <summary>
    /// One writer serves every encoded frame; each is handed to the server before the next one is
    /// written.
    /// </summary>
    private readonly ChatFrameWriter _writer = new();
    private long _nextId;

    public ServerFixture(ChatServerOptions? options = null)
    {
        // The default limits are high so that quick loops of sends do not hit the rate limit; pass
        // options to test the limit itself.
        Server = new ChatServer(options ?? new ChatServerOptions { MessagesPerSecond = 1000, MessageBurst = 1000 }, NullLogger<ChatServer>.Instance);
    }

    public ChatServer Server { get; }

    /// <summary>
    /// Connects a peer without a hello, for tests that need a user who is not yet welcomed. Ids
    /// start at 1.
    /// </summary>
    public FakePeer Open()
    {
        var peer = new FakePeer(++_nextId);
        Server.Connected(peer);
        return peer;
    }

    /// <summary>A welcomed user, its welcome frame already cleared.</summary>
    public FakePeer Join(string userId)
    {
        FakePeer peer = Open();
        Send(peer, w => ClientFrames.Hello(w, new HelloRequest(ChatProtocol.VERSION, "app", "1", "eu", userId, null)));
        Assert.Equal(ChatOperation.Welcome, Assert.Single(peer.Operations));
        // Without this, tests expecting no frames would find the welcome.
        peer.Frames.Clear();
        return peer;
    }

    public void Send(FakePeer peer, Func<ChatFrameWriter, ReadOnlySpan<byte>> frame) => Server.Received(peer, frame(_writer));

    /// <summary>
    /// Takes bytes as they are, so a test can send frames that ClientFrames would not build.
    /// </summary>
    public void Send(FakePeer peer, byte[] raw) => Server.Received(peer, raw);

    public void Private(FakePeer from, string to, string text) =>
        Send(from, w => ClientFrames.SendPrivate(w, to, System.Text.Encoding.UTF8.GetBytes(text)));

    public void Subscribe(FakePeer peer, string channel, int history = 0, bool publishSubscribers = false) =>
        Send(peer, w => ClientFrames.Subscribe(w, new SubscribeRequest([channel], history, publishSubscribers)));

    public void Publish(FakePeer peer, string channel, string text) =>
        Send(peer, w => ClientFrames.Publish(w, channel, System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Only tells the server; the peer keeps its recorded frames.
    /// </summary>
    public void Leave(FakePeer peer) => Server.Disconnected(peer);
}
