using System.Text.Json;

namespace Darvok.Client.Online.Messaging;

/// <summary>
/// A typed chat message. On the wire it is the envelope <c>[typeId, payload]</c>; the sender and the
/// channel are filled on sending and on receipt.
/// </summary>
public abstract class Message
{
    public abstract EMessageType Type { get; }

    /// <summary>Sent privately to one user; otherwise published to a channel.</summary>
    public abstract bool IsPrivate { get; }

    public string Sender { get; internal set; } = "";

    public string Channel { get; internal set; } = "";

    internal abstract void WritePayload(Utf8JsonWriter writer);

    /// <summary>False when the payload has another shape than this kind's.</summary>
    internal abstract bool ReadPayload(JsonElement payload);

    public override string ToString() => $"{Type} from '{Sender}' on '{Channel}'";
}

/// <summary>A kind whose payload is one string.</summary>
public abstract class StringPayloadMessage : Message
{
    protected abstract string Value { get; set; }

    internal override void WritePayload(Utf8JsonWriter writer) => writer.WriteStringValue(Value);

    internal override bool ReadPayload(JsonElement payload)
    {
        if (payload.ValueKind != JsonValueKind.String)
        {
            return false;
        }
        Value = payload.GetString()!;
        return true;
    }
}

/// <summary>Text of the lobby, a channel, a private chat or a party.</summary>
public abstract class TextMessage : StringPayloadMessage
{
    public string Message { get; set; } = "";

    protected override string Value { get => Message; set => Message = value; }
}

/// <summary>A kind whose payload is an array of two strings.</summary>
public abstract class StringPairMessage : Message
{
    protected abstract (string, string) Pair { get; set; }

    internal override void WritePayload(Utf8JsonWriter writer)
    {
        writer.WriteStartArray();
        writer.WriteStringValue(Pair.Item1);
        writer.WriteStringValue(Pair.Item2);
        writer.WriteEndArray();
    }

    internal override bool ReadPayload(JsonElement payload)
    {
        if (!PayloadShape.Is(payload, JsonValueKind.String, JsonValueKind.String))
        {
            return false;
        }
        Pair = (payload[0].GetString()!, payload[1].GetString()!);
        return true;
    }
}
