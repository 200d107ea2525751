/*
 * Converts messages to and from the two-element JSON array used on the wire. Encode writes the
 * type id and lets the message write its own payload. Decode reverses this: it parses one JSON
 * value, checks the envelope, has Create build an empty message for the id and lets that message
 * read the payload. The class keeps no state, and malformed JSON or a wrong shape gives null.
 */
using System.Buffers;
using System.Text.Json;

namespace Darvok.Client.Online.Messaging;

/// <summary>The envelope <c>[typeId, payload]</c> as compact JSON; decoding refuses every other shape.</summary>
public static class MessageCodec
{
    public static byte[] Encode(Message message)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        // The writer must be disposed before the buffer is read, because disposal flushes its
        // pending bytes.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            // A LobbyTextMessage with text "hi" becomes [0,"hi"].
            writer.WriteNumberValue((byte)message.Type);
            message.WritePayload(writer);
            writer.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The message of <paramref name="content"/> with its sender and channel; none when it does not decode.</summary>
    public static Message? Decode(ReadOnlySpan<byte> content, string sender, string channel)
    {
        JsonDocument document;
        try
        {
            var reader = new Utf8JsonReader(content);
            // This parses a single value and stops behind it, which is why the consumed length is
            // checked next. For [0,"hi"]x it consumes 8 of 9 bytes, and the leftover x makes the
            // content refused; a trailing newline would pass.
            if (!JsonDocument.TryParseValue(ref reader, out var parsed) || parsed is null)
            {
                return null;
            }
            document = parsed;
            // Trailing bytes after the envelope make it something else.
            if (reader.BytesConsumed != content.Length && !OnlyWhitespace(content[(int)reader.BytesConsumed..]))
            {
                document.Dispose();
                return null;
            }
        }
        catch (JsonException)
        {
            return null;
        }
        // The document may be disposed on return because the messages keep strings and numbers
        // read out of it, not JSON elements.
        using (document)
        {
            var root = document.RootElement;
            // The order matters: indexing needs an array of two, and TryGetByte throws on a
            // non-number. Ids such as -1, 300 or 0.5 do not fit a byte and are refused.
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() != 2
                || root[0].ValueKind != JsonValueKind.Number || !root[0].TryGetByte(out var typeId))
            {
                return null;
            }
            // The cast accepts undefined values; an id without a case in Create, such as 12,
            // yields null.
            var message = Create((EMessageType)typeId);
            if (message is null || !message.ReadPayload(root[1]))
            {
                return null;
            }
            // Both come from the chat callback, not from the payload.
            message.Sender = sender;
            message.Channel = channel;
            return message;
        }
    }

    /// <summary>
    /// A new kind needs a case here as well as an enum value, otherwise it can be sent but not
    /// decoded.
    /// </summary>
    public static Message? Create(EMessageType type) => type switch
    {
        EMessageType.LobbyText => new LobbyTextMessage(),
        EMessageType.MatchmakingJoin => new MatchmakingJoinMessage(),
        EMessageType.MatchmakingInvite => new MatchmakingInviteMessage(),
        EMessageType.MatchmakingDecline => new MatchmakingDeclineMessage(),
        EMessageType.ChannelText => new ChannelTextMessage(),
        EMessageType.PrivateText => new PrivateTextMessage(),
        EMessageType.PartyText => new PartyTextMessage(),
        EMessageType.PartyJoin => new PartyJoinMessage(),
        EMessageType.PartyInvite => new PartyInviteMessage(),
        EMessageType.PartyDecline => new PartyDeclineMessage(),
        EMessageType.PartyLeave => new PartyLeaveMessage(),
        EMessageType.PartyKick => new PartyKickMessage(),
        _ => null,
    };

    private static bool OnlyWhitespace(ReadOnlySpan<byte> rest)
    {
        foreach (var b in rest)
        {
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
            {
                return false;
            }
        }
        return true;
    }
}
