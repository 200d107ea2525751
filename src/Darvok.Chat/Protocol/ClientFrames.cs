/*
 * Pairs an encoder with a decoder for each request a client can send. An encoder calls Begin,
 * which clears the shared writer and puts down the operation byte, then appends the fields and
 * returns the writer's Written span. Use that span before the same writer begins another frame. A
 * decoder reads the same fields in the same order and finishes with ExpectEnd, so a field added on
 * one side alone breaks the exchange.
 */
namespace Darvok.Chat.Protocol;

/// <summary>Encodes and decodes the frames a client sends.</summary>
public static class ClientFrames
{
    public static ReadOnlySpan<byte> Hello(ChatFrameWriter w, HelloRequest hello)
    {
        w.Begin(ChatOperation.Hello).WriteUInt16(hello.Version);
        w.WriteString(hello.AppId);
        w.WriteString(hello.AppVersion);
        w.WriteString(hello.Region);
        w.WriteString(hello.UserId);
        // The format has no flag for an absent token, so null travels as a zero-length string and
        // ReadHello turns it back into null.
        w.WriteString(hello.Token ?? "");
        return w.Written;
    }

    public static ReadOnlySpan<byte> SendPrivate(ChatFrameWriter w, string target, ReadOnlySpan<byte> content)
    {
        w.Begin(ChatOperation.SendPrivate).WriteString(target);
        w.WriteBytes(content);
        return w.Written;
    }

    public static ReadOnlySpan<byte> Publish(ChatFrameWriter w, string channel, ReadOnlySpan<byte> content)
    {
        w.Begin(ChatOperation.Publish).WriteString(channel);
        w.WriteBytes(content);
        return w.Written;
    }

    public static ReadOnlySpan<byte> Subscribe(ChatFrameWriter w, SubscribeRequest request)
    {
        w.Begin(ChatOperation.Subscribe).WriteStrings(request.Channels);
        // A negative history length throws OverflowException here instead of going out as a huge
        // unsigned number.
        w.WriteVarUInt(checked((uint)request.HistoryLength));
        w.WriteBool(request.PublishSubscribers);
        return w.Written;
    }

    public static ReadOnlySpan<byte> Unsubscribe(ChatFrameWriter w, IReadOnlyList<string> channels)
    {
        w.Begin(ChatOperation.Unsubscribe).WriteStrings(channels);
        return w.Written;
    }

    public static ReadOnlySpan<byte> SetProperties(ChatFrameWriter w, string channel, IReadOnlyList<ChannelProperty> properties)
    {
        w.Begin(ChatOperation.SetProperties).WriteString(channel);
        ChannelPropertyCodec.Write(w, properties);
        return w.Written;
    }

    /// <summary>
    /// Adding and removing share one layout and differ only in the operation byte. ReadFriends
    /// returns the same type for both, so its caller has to remember which operation it read.
    /// </summary>
    public static ReadOnlySpan<byte> Friends(ChatFrameWriter w, bool add, IReadOnlyList<string> users)
    {
        w.Begin(add ? ChatOperation.AddFriends : ChatOperation.RemoveFriends).WriteStrings(users);
        return w.Written;
    }

    // The readers below take the frame after its operation byte. Strings are read with the frame's
    // own bound, not the protocol's name limits: a long name is a refused operation with an error
    // reply, not a broken frame.

    public static HelloRequest ReadHello(ref ChatFrameReader r)
    {
        // Arguments are evaluated left to right, so their order here is the wire order.
        // Application id, version, region and token have tighter limits, counted in UTF-8 bytes,
        // and exceeding one throws; an overlong user id still decodes, so it can be answered as an
        // invalid id.
        var hello = new HelloRequest(
            r.ReadUInt16(),
            r.ReadString(ChatProtocol.MAX_NAME_LENGTH),
            r.ReadString(ChatProtocol.MAX_NAME_LENGTH),
            r.ReadString(ChatProtocol.MAX_NAME_LENGTH),
            r.ReadString(ChatProtocol.MAX_FRAME_BYTES),
            r.ReadString(ChatProtocol.MAX_TOKEN_LENGTH));
        r.ExpectEnd();
        return hello.Token == "" ? hello with { Token = null } : hello;
    }

    public static SendPrivateRequest ReadSendPrivate(ref ChatFrameReader r)
    {
        var request = new SendPrivateRequest(r.ReadString(ChatProtocol.MAX_FRAME_BYTES), r.ReadBytes(ChatProtocol.MAX_FRAME_BYTES));
        r.ExpectEnd();
        return request;
    }

    public static PublishRequest ReadPublish(ref ChatFrameReader r)
    {
        var request = new PublishRequest(r.ReadString(ChatProtocol.MAX_FRAME_BYTES), r.ReadBytes(ChatProtocol.MAX_FRAME_BYTES));
        r.ExpectEnd();
        return request;
    }

    public static SubscribeRequest ReadSubscribe(ref ChatFrameReader r)
    {
        string[] channels = r.ReadStrings(ChatProtocol.MAX_FRAME_BYTES, ChatProtocol.MAX_FRAME_BYTES);
        uint history = r.ReadVarUInt();
        // Clamps before the cast: a history of 3,000,000,000 becomes 2,147,483,647 instead of a
        // negative number. The flag is read last, matching Subscribe.
        var request = new SubscribeRequest(channels, (int)Math.Min(history, int.MaxValue), r.ReadBool());
        r.ExpectEnd();
        return request;
    }

    public static UnsubscribeRequest ReadUnsubscribe(ref ChatFrameReader r) => new(ReadNames(ref r));

    public static SetPropertiesRequest ReadSetProperties(ref ChatFrameReader r)
    {
        // The channel name must be read before the codec runs, because the property list follows
        // it in the frame.
        var request = new SetPropertiesRequest(r.ReadString(ChatProtocol.MAX_FRAME_BYTES), ChannelPropertyCodec.Read(ref r));
        r.ExpectEnd();
        return request;
    }

    public static FriendsRequest ReadFriends(ref ChatFrameReader r) => new(ReadNames(ref r));

    /// <summary>A frame that is one list of names and nothing else.</summary>
    private static string[] ReadNames(ref ChatFrameReader r)
    {
        string[] names = r.ReadStrings(ChatProtocol.MAX_FRAME_BYTES, ChatProtocol.MAX_FRAME_BYTES);
        r.ExpectEnd();
        return names;
    }
}
