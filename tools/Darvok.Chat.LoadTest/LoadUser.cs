using System.Buffers.Binary;
using System.Diagnostics;
using Darvok.Chat.Client;
using Darvok.Chat.Protocol;

namespace Darvok.Chat.LoadTest;

/// <summary>One simulated user: its client, and the delivery times of the messages it received from others.</summary>
internal sealed class LoadUser : IChatClientListener
{
    /// <summary>Content: the send time (Stopwatch ticks, one clock for the whole tool), whether it is measured, padding to a typical envelope.</summary>
    public const int CONTENT_BYTES = 32;

    private readonly LatencySink _sink;

    public LoadUser(string userId, Darvok.Networking.TransportKind transport, Darvok.Networking.NetworkSettings settings, LatencySink sink)
    {
        UserId = userId;
        _sink = sink;
        // Keeping every pair's messages would measure this tool's heap, not the delivery.
        Client = new ChatClient(this, transport, settings) { MessageLimit = 0 };
    }

    public string UserId { get; }

    public ChatClient Client { get; }

    public static byte[] Content(bool measured)
    {
        var content = new byte[CONTENT_BYTES];
        BinaryPrimitives.WriteInt64LittleEndian(content, Stopwatch.GetTimestamp());
        content[8] = measured ? (byte)1 : (byte)0;
        return content;
    }

    public void OnPrivateMessage(string sender, byte[] message, string channelName)
    {
        if (sender == UserId || message.Length != CONTENT_BYTES)
        {
            return;
        }
        long sentAt = BinaryPrimitives.ReadInt64LittleEndian(message);
        if (message[8] == 1)
        {
            _sink.Add(Stopwatch.GetTimestamp() - sentAt);
        }
        else
        {
            _sink.Unmeasured++;
        }
    }

    public void OnErrorReply(ChatErrorCode code, ChatOperation operation, string detail) => _sink.Errors++;

    public void OnDisconnected(ChatDisconnectCause cause) => _sink.Disconnections++;

    public void OnConnected()
    {
    }

    public void OnChatStateChange(ChatState state)
    {
    }

    public void OnGetMessages(string channelName, string[] senders, byte[][] messages)
    {
    }

    public void OnSubscribed(string[] channels, bool[] results)
    {
    }

    public void OnUnsubscribed(string[] channels)
    {
    }

    public void OnUserSubscribed(string channel, string user)
    {
    }

    public void OnUserUnsubscribed(string channel, string user)
    {
    }

    public void OnChannelPropertiesChanged(string channel, string userId, IReadOnlyDictionary<string, byte[]?> properties)
    {
    }

    public void OnStatusUpdate(string user, ChatUserStatus status)
    {
    }
}

/// <summary>What the users of one worker thread saw; touched by that thread only until the run ends.</summary>
internal sealed class LatencySink
{
    public List<long> LatencyTicks { get; } = new(1 << 16);

    public int Unmeasured { get; set; }

    public int Errors { get; set; }

    public int Disconnections { get; set; }

    public void Add(long ticks) => LatencyTicks.Add(ticks);
}
