/*
 * Drives a chat server in process by handing encoded client frames straight to its Received
 * method, with peers that only count what they are sent. Setup connects and greets the users,
 * subscribes the first of them to one channel, and encodes the two frames that the benchmarks
 * resend unchanged. It then sends each once and checks the counts, so a set-up that delivers
 * nothing fails before measuring.
 */
using BenchmarkDotNet.Attributes;
using Darvok.Chat.Protocol;
using Darvok.Chat.Server;
using Darvok.Chat.Server.Core;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Benchmarks.Chat;

/// <summary>
/// The chat server's own cost per message, without a transport: a private message from one of
/// 5,000 online users to another (delivered to both ends), and a publish to a channel of 50.
/// </summary>
[MemoryDiagnoser]
public class ChatServerBenchmarks
{
    private const int USERS = 5000;
    private const int CHANNEL_MEMBERS = 50;

    private readonly ChatFrameWriter _writer = new();
    private ChatServer _server = null!;
    private CountingPeer[] _peers = null!;
    private byte[] _privateFrame = null!;
    private byte[] _publishFrame = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The rate and burst limits are set far above what a run can reach, so that repeated sends
        // from one peer are measured as deliveries and not as refusals.
        _server = new ChatServer(new ChatServerOptions { MessagesPerSecond = 1e9, MessageBurst = int.MaxValue }, NullLogger<ChatServer>.Instance);
        _peers = new CountingPeer[USERS];
        for (int i = 0; i < USERS; i++)
        {
            _peers[i] = new CountingPeer(i + 1);
            _server.Connected(_peers[i]);
            // The user name follows the array index while the peer id is one higher: _peers[4321]
            // has id 4322 and is "u4321", the target of the private frame.
            _server.Received(_peers[i], ClientFrames.Hello(_writer, new HelloRequest(ChatProtocol.VERSION, "bench", "1", "", $"u{i}", null)));
            if (i < CHANNEL_MEMBERS)
            {
                _server.Received(_peers[i], ClientFrames.Subscribe(_writer, new SubscribeRequest(["lobby"], 0, false)));
            }
        }
        byte[] content = new byte[32];
        // ToArray keeps each frame in its own array, since the writer is used again for the next
        // one, and leaves encoding out of the measurement.
        _privateFrame = ClientFrames.SendPrivate(_writer, "u4321", content).ToArray();
        _publishFrame = ClientFrames.Publish(_writer, "lobby", content).ToArray();

        long before = _peers[4321].Frames;
        PrivateMessage();
        Publish();
        // Peer 4321 is outside the channel's first 50, so it must gain exactly one frame, from the
        // private message. The counts are read straight after the calls, so delivery has to be
        // finished when Received returns.
        if (_server.OnlineUsers != USERS || _peers[4321].Frames != before + 1 || _peers[CHANNEL_MEMBERS - 1].Frames < 2)
        {
            throw new InvalidOperationException("The benchmark's users, channel or delivery are not set up.");
        }
    }

    [Benchmark]
    public void PrivateMessage() => _server.Received(_peers[1234], _privateFrame);

    [Benchmark]
    public void Publish() => _server.Received(_peers[7], _publishFrame);

    private sealed class CountingPeer(long id) : IChatPeer
    {
        public long Id { get; } = id;

        public string Address => "bench";

        public long Frames { get; private set; }

        public void Send(ReadOnlySpan<byte> frame) => Frames++;

        /// <summary>
        /// A connection closed by the server stops the run with an error, so that sends on a
        /// dropped peer are not timed.
        /// </summary>
        public void Close(ReadOnlySpan<byte> farewell) => throw new InvalidOperationException("The benchmark closed a connection.");
    }
}
