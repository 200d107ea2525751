/*
 * Pairs an encoder with a decoder for each frame a server sends, using the same scheme as
 * ClientFrames. Encoders start a fresh frame in the caller's writer and return its Written span,
 * which has to be used before that writer starts the next frame. Decoders build an event record
 * from the fields in wire order and pass it through End, which rejects leftover bytes. Two layouts
 * serve more than one purpose: ChannelMessage writes a batch of one, and ChannelUser covers both
 * joining and leaving.
 */
namespace Darvok.Chat.Protocol;

/// <summary>Encodes and decodes the frames a server sends.</summary>
public static class ServerFrames
{
    public static ReadOnlySpan<byte> Welcome(ChatFrameWriter w, WelcomeEvent welcome)
    {
        w.Begin(ChatOperation.Welcome).WriteUInt16(welcome.Version);
        w.WriteString(welcome.UserId);
        w.WriteVarUInt((uint)welcome.MaxContentBytes);
        return w.Written;
    }

    public static ReadOnlySpan<byte> Refused(ChatFrameWriter w, ChatErrorCode code, string reason)
    {
        w.Begin(ChatOperation.Refused).WriteByte((byte)code);
        // The limit counts UTF-16 units, not encoded bytes: a 250-unit reason is cut to its first
        // 200, which can still take up to 600 bytes in UTF-8.
        w.WriteString(reason.Length <= ChatProtocol.MAX_REASON_LENGTH ? reason : reason[..ChatProtocol.MAX_REASON_LENGTH]);
        return w.Written;
    }

    public static ReadOnlySpan<byte> PrivateMessage(ChatFrameWriter w, string channel, string sender, ReadOnlySpan<byte> content)
    {
        w.Begin(ChatOperation.PrivateMessage).WriteString(channel);
        w.WriteString(sender);
        w.WriteBytes(content);
        return w.Written;
    }

    /// <summary>
    /// The two lists run in parallel, with contents[i] sent by senders[i]. The count comes from
    /// senders, so contents needs an entry for every sender.
    /// </summary>
    public static ReadOnlySpan<byte> ChannelMessages(ChatFrameWriter w, string channel, IReadOnlyList<string> senders, IReadOnlyList<byte[]> contents)
    {
        w.Begin(ChatOperation.ChannelMessages).WriteString(channel);
        w.WriteCount(senders.Count);
        for (int i = 0; i < senders.Count; i++)
        {
            w.WriteString(senders[i]);
            w.WriteBytes(contents[i]);
        }
        return w.Written;
    }

    /// <summary>
    /// Writes the ChannelMessages layout with a count of one, sparing the caller two lists for a
    /// single message. ReadChannelMessages decodes both, so the two encoders must keep the same
    /// field order.
    /// </summary>
    public static ReadOnlySpan<byte> ChannelMessage(ChatFrameWriter w, string channel, string sender, ReadOnlySpan<byte> content)
    {
        w.Begin(ChatOperation.ChannelMessages).WriteString(channel);
        w.WriteCount(1);
        w.WriteString(sender);
        w.WriteBytes(content);
        return w.Written;
    }

    public static ReadOnlySpan<byte> Subscribed(ChatFrameWriter w, IReadOnlyList<SubscribedChannel> channels)
    {
        w.Begin(ChatOperation.Subscribed).WriteCount(channels.Count);
        // All five fields are written even when Ok is false, because ReadSubscribed reads them
        // unconditionally. A refused channel therefore still needs non-null subscriber and
        // property arrays, which may be empty.
        foreach (SubscribedChannel channel in channels)
        {
            w.WriteString(channel.Channel);
            w.WriteBool(channel.Ok);
            w.WriteBool(channel.PublishSubscribers);
            w.WriteStrings(channel.Subscribers);
            ChannelPropertyCodec.Write(w, channel.Properties);
        }
        return w.Written;
    }

    public static ReadOnlySpan<byte> Unsubscribed(ChatFrameWriter w, IReadOnlyList<string> channels)
    {
        w.Begin(ChatOperation.Unsubscribed).WriteStrings(channels);
        return w.Written;
    }

    /// <summary>
    /// The flag picks only the operation byte. ReadChannelUser returns the same event for joining
    /// and leaving, so its caller must tell them apart by the operation it has already read.
    /// </summary>
    public static ReadOnlySpan<byte> ChannelUser(ChatFrameWriter w, bool subscribed, string channel, string user)
    {
        w.Begin(subscribed ? ChatOperation.UserSubscribed : ChatOperation.UserUnsubscribed).WriteString(channel);
        w.WriteString(user);
        return w.Written;
    }

    public static ReadOnlySpan<byte> PropertiesChanged(ChatFrameWriter w, string channel, string user, IReadOnlyList<ChannelProperty> properties)
    {
        w.Begin(ChatOperation.PropertiesChanged).WriteString(channel);
        w.WriteString(user);
        ChannelPropertyCodec.Write(w, properties);
        return w.Written;
    }

    public static ReadOnlySpan<byte> StatusUpdate(ChatFrameWriter w, string user, ChatUserStatus status)
    {
        w.Begin(ChatOperation.StatusUpdate).WriteString(user);
        w.WriteByte((byte)status);
        return w.Written;
    }

    /// <summary>
    /// The operation byte names the request that failed, not the type of this frame, which is
    /// Error.
    /// </summary>
    public static ReadOnlySpan<byte> Error(ChatFrameWriter w, ChatErrorCode code, ChatOperation operation, string detail)
    {
        w.Begin(ChatOperation.Error).WriteByte((byte)code);
        w.WriteByte((byte)operation);
        w.WriteString(detail);
        return w.Written;
    }

    // Readers take the frame after its operation byte.

    public static WelcomeEvent ReadWelcome(ref ChatFrameReader r) =>
        End(ref r, new WelcomeEvent(r.ReadUInt16(), r.ReadString(ChatProtocol.MAX_FRAME_BYTES), (int)Math.Min(r.ReadVarUInt(), int.MaxValue)));

    /// <summary>
    /// The code is cast without a range check, so a number that has no name in ChatErrorCode is
    /// kept as it is and the reason can still be read.
    /// </summary>
    public static RefusedEvent ReadRefused(ref ChatFrameReader r) =>
        End(ref r, new RefusedEvent((ChatErrorCode)r.ReadByte(), r.ReadString(ChatProtocol.MAX_FRAME_BYTES)));

    public static PrivateMessageEvent ReadPrivateMessage(ref ChatFrameReader r) =>
        End(ref r, new PrivateMessageEvent(r.ReadString(ChatProtocol.MAX_FRAME_BYTES), r.ReadString(ChatProtocol.MAX_FRAME_BYTES), r.ReadBytes(ChatProtocol.MAX_FRAME_BYTES)));

    public static ChannelMessagesEvent ReadChannelMessages(ref ChatFrameReader r)
    {
        string channel = r.ReadString(ChatProtocol.MAX_FRAME_BYTES);
        // The count is checked against the bytes left before the arrays are allocated. Each pair
        // takes at least two bytes, one per length prefix, so a count of 3 with 4 bytes left
        // passes here but fails inside the loop.
        int count = r.ReadCount(ChatProtocol.MAX_FRAME_BYTES);
        var senders = new string[count];
        var contents = new byte[count][];
        for (int i = 0; i < count; i++)
        {
            senders[i] = r.ReadString(ChatProtocol.MAX_FRAME_BYTES);
            contents[i] = r.ReadBytes(ChatProtocol.MAX_FRAME_BYTES);
        }
        return End(ref r, new ChannelMessagesEvent(channel, senders, contents));
    }

    public static SubscribedEvent ReadSubscribed(ref ChatFrameReader r)
    {
        var channels = new SubscribedChannel[r.ReadCount(ChatProtocol.MAX_FRAME_BYTES)];
        for (int i = 0; i < channels.Length; i++)
        {
            // Reads in argument order, so the two flags must stay in the order Ok, then
            // PublishSubscribers; swapping them would still decode, with the meanings exchanged.
            channels[i] = new SubscribedChannel(
                r.ReadString(ChatProtocol.MAX_FRAME_BYTES),
                r.ReadBool(),
                r.ReadBool(),
                r.ReadStrings(ChatProtocol.MAX_FRAME_BYTES, ChatProtocol.MAX_FRAME_BYTES),
                ChannelPropertyCodec.Read(ref r));
        }
        return End(ref r, new SubscribedEvent(channels));
    }

    public static UnsubscribedEvent ReadUnsubscribed(ref ChatFrameReader r) =>
        End(ref r, new UnsubscribedEvent(r.ReadStrings(ChatProtocol.MAX_FRAME_BYTES, ChatProtocol.MAX_FRAME_BYTES)));

    public static ChannelUserEvent ReadChannelUser(ref ChatFrameReader r) =>
        End(ref r, new ChannelUserEvent(r.ReadString(ChatProtocol.MAX_FRAME_BYTES), r.ReadString(ChatProtocol.MAX_FRAME_BYTES)));

    public static PropertiesChangedEvent ReadPropertiesChanged(ref ChatFrameReader r) =>
        End(ref r, new PropertiesChangedEvent(r.ReadString(ChatProtocol.MAX_FRAME_BYTES), r.ReadString(ChatProtocol.MAX_FRAME_BYTES), ChannelPropertyCodec.Read(ref r)));

    public static StatusUpdateEvent ReadStatusUpdate(ref ChatFrameReader r)
    {
        string user = r.ReadString(ChatProtocol.MAX_FRAME_BYTES);
        byte status = r.ReadByte();
        // Relies on Online being the highest status and on the values having no gaps: 0 and 1
        // pass, 2 throws. A new status above Online needs this bound raised, or its frames are
        // refused.
        if (status > (byte)ChatUserStatus.Online)
        {
            throw new ChatProtocolException($"unknown status {status}");
        }
        return End(ref r, new StatusUpdateEvent(user, (ChatUserStatus)status));
    }

    /// <summary>
    /// Neither the code nor the operation is range-checked, so values without an enum name reach
    /// the caller as plain numbers.
    /// </summary>
    public static ErrorEvent ReadError(ref ChatFrameReader r) =>
        End(ref r, new ErrorEvent((ChatErrorCode)r.ReadByte(), (ChatOperation)r.ReadByte(), r.ReadString(ChatProtocol.MAX_FRAME_BYTES)));

    /// <summary>
    /// The value argument is built before the body runs, and building it moves the reader through
    /// ref r. ExpectEnd therefore sees the position after the last field, and this lets the
    /// decoders stay single expressions.
    /// </summary>
    private static T End<T>(ref ChatFrameReader r, T value)
    {
        r.ExpectEnd();
        return value;
    }
}
