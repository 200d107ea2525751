/*
 * Stands in for a network connection in server tests. Frames passed to Send are stored as raw
 * bytes, and the typed list properties decode them on demand through Of, while a farewell passed
 * to Close is decoded straight away and kept apart from Frames.
 */
using Darvok.Chat.Protocol;
using Darvok.Chat.Server.Core;

namespace Darvok.Chat.Tests.Support;

/// <summary>A connection that records every frame the server sends it, decoded enough to assert on.</summary>
internal sealed class FakePeer(long id) : IChatPeer
{
    public long Id { get; } = id;

    public string Address => $"fake #{Id}";

    public List<byte[]> Frames { get; } = [];

    public RefusedEvent? Farewell { get; private set; }

    public bool Closed => Farewell != null;

    /// <summary>
    /// A span cannot be stored in a list, and its buffer may be reused for the next frame, so the
    /// bytes are copied.
    /// </summary>
    public void Send(ReadOnlySpan<byte> frame) => Frames.Add(frame.ToArray());

    /// <summary>
    /// Fails the test unless the farewell is a Refused frame; setting Farewell is also what makes
    /// Closed true.
    /// </summary>
    public void Close(ReadOnlySpan<byte> farewell)
    {
        var reader = new ChatFrameReader(farewell);
        Assert.Equal(ChatOperation.Refused, reader.ReadOperation());
        Farewell = ServerFrames.ReadRefused(ref reader);
    }

    /// <summary>
    /// The first byte of a frame is its operation, so this needs no full decoding.
    /// </summary>
    public IEnumerable<ChatOperation> Operations => Frames.Select(f => (ChatOperation)f[0]);

    /// <summary>
    /// Reading the operation moves the reader to the body, where the read callback takes over.
    /// Frames of other operations are skipped, and each call builds a new list from the current
    /// Frames.
    /// </summary>
    public List<T> Of<T>(ChatOperation operation, ReaderFunc<T> read)
    {
        var result = new List<T>();
        foreach (byte[] frame in Frames)
        {
            var reader = new ChatFrameReader(frame);
            if (reader.ReadOperation() == operation)
            {
                result.Add(read(ref reader));
            }
        }
        return result;
    }

    public List<PrivateMessageEvent> PrivateMessages => Of(ChatOperation.PrivateMessage, ServerFrames.ReadPrivateMessage);

    public List<ChannelMessagesEvent> ChannelMessages => Of(ChatOperation.ChannelMessages, ServerFrames.ReadChannelMessages);

    public List<ErrorEvent> Errors => Of(ChatOperation.Error, ServerFrames.ReadError);

    public List<StatusUpdateEvent> Statuses => Of(ChatOperation.StatusUpdate, ServerFrames.ReadStatusUpdate);

    public List<ChannelUserEvent> Joined => Of(ChatOperation.UserSubscribed, ServerFrames.ReadChannelUser);

    public List<ChannelUserEvent> Left => Of(ChatOperation.UserUnsubscribed, ServerFrames.ReadChannelUser);

    public List<SubscribedEvent> Subscriptions => Of(ChatOperation.Subscribed, ServerFrames.ReadSubscribed);

    public List<PropertiesChangedEvent> PropertyChanges => Of(ChatOperation.PropertiesChanged, ServerFrames.ReadPropertiesChanged);
}

/// <summary>
/// Func cannot declare a ref parameter, and the reader must be passed by reference so that its
/// position advances for the caller.
/// </summary>
internal delegate T ReaderFunc<T>(ref ChatFrameReader reader);
