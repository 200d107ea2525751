/*
 * Defines the concrete message kinds, each fixing its type id, whether it goes to one user or to a
 * channel, and how its data maps to the payload. Kinds with one string or two strings only map
 * properties onto the base class's value or pair, and the base class reads and writes them. Kinds
 * with mixed payloads write an array themselves and check its shape before reading. MessageCodec
 * creates an instance by id and then calls ReadPayload, so each kind needs a parameterless
 * constructor.
 */
using System.Text.Json;

namespace Darvok.Client.Online.Messaging;

/// <summary>
/// The text kinds share one payload form, a single string; only the type id tells them apart once
/// received.
/// </summary>
public sealed class LobbyTextMessage : TextMessage
{
    public override EMessageType Type => EMessageType.LobbyText;

    public override bool IsPrivate => false;
}

public sealed class ChannelTextMessage : TextMessage
{
    public override EMessageType Type => EMessageType.ChannelText;

    public override bool IsPrivate => false;
}

public sealed class PrivateTextMessage : TextMessage
{
    public override EMessageType Type => EMessageType.PrivateText;

    public override bool IsPrivate => true;
}

/// <summary>
/// Published to a channel, so SendMessage expects the channel's name as receiver, not a user id.
/// </summary>
public sealed class PartyTextMessage : TextMessage
{
    public override EMessageType Type => EMessageType.PartyText;

    public override bool IsPrivate => false;
}

/// <summary>The match invitation: rejoin the room <see cref="Room"/> in <see cref="Region"/>.</summary>
public sealed class MatchmakingJoinMessage : Message
{
    public string Region { get; set; } = "";

    public string Room { get; set; } = "";

    public bool Started { get; set; }

    public override EMessageType Type => EMessageType.MatchmakingJoin;

    public override bool IsPrivate => true;

    /// <summary>
    /// Region "eu", room "r1" and a started match give [1,["eu","r1",true]] with the envelope. The
    /// element order is the wire format and must match ReadPayload.
    /// </summary>
    internal override void WritePayload(Utf8JsonWriter writer)
    {
        writer.WriteStartArray();
        writer.WriteStringValue(Region);
        writer.WriteStringValue(Room);
        writer.WriteBooleanValue(Started);
        writer.WriteEndArray();
    }

    internal override bool ReadPayload(JsonElement payload)
    {
        // Passing this check guarantees three elements of the right kinds, so the reads below can
        // neither go out of range nor return null. PayloadShape.Boolean accepts true and false
        // alike.
        if (!PayloadShape.Is(payload, JsonValueKind.String, JsonValueKind.String, PayloadShape.Boolean))
        {
            return false;
        }
        Region = payload[0].GetString()!;
        Room = payload[1].GetString()!;
        Started = payload[2].GetBoolean();
        return true;
    }
}

/// <summary>
/// Carries region and room like MatchmakingJoinMessage but no started flag, so an example is
/// [2,["eu","r1"]]. The two are not interchangeable, as the element count is checked.
/// </summary>
public sealed class MatchmakingInviteMessage : StringPairMessage
{
    public string Region { get; set; } = "";

    public string Room { get; set; } = "";

    public override EMessageType Type => EMessageType.MatchmakingInvite;

    public override bool IsPrivate => true;

    /// <summary>
    /// The tuple order is the wire order; swapping it here would exchange region and room with
    /// other clients.
    /// </summary>
    protected override (string, string) Pair { get => (Region, Room); set => (Region, Room) = value; }
}

/// <summary>The answer to an ignored invitation: do not invite me to <see cref="Room"/> again.</summary>
public sealed class MatchmakingDeclineMessage : StringPayloadMessage
{
    public string Room { get; set; } = "";

    public override EMessageType Type => EMessageType.MatchmakingDecline;

    public override bool IsPrivate => true;

    /// <summary>
    /// Maps the base class's single string to the room, so the payload is the bare name without an
    /// array around it.
    /// </summary>
    protected override string Value { get => Room; set => Room = value; }
}

/// <summary>
/// Has the same payload as PartyDeclineMessage, a bare party id; the type id decides whether it
/// means joining or declining.
/// </summary>
public sealed class PartyJoinMessage : StringPayloadMessage
{
    public string PartyID { get; set; } = "";

    public override EMessageType Type => EMessageType.PartyJoin;

    public override bool IsPrivate => true;

    protected override string Value { get => PartyID; set => PartyID = value; }
}

public sealed class PartyInviteMessage : Message
{
    public string PartyID { get; set; } = "";

    /// <summary>Seconds the invitation stays open.</summary>
    public float Timeout { get; set; }

    public int MaxPlayers { get; set; }

    public override EMessageType Type => EMessageType.PartyInvite;

    public override bool IsPrivate => true;

    /// <summary>
    /// Party "p1", 30 seconds and 4 players give [8,["p1",30,4]]. The timeout must be finite, since
    /// the JSON writer throws on NaN and infinity.
    /// </summary>
    internal override void WritePayload(Utf8JsonWriter writer)
    {
        writer.WriteStartArray();
        writer.WriteStringValue(PartyID);
        writer.WriteNumberValue(Timeout);
        writer.WriteNumberValue(MaxPlayers);
        writer.WriteEndArray();
    }

    internal override bool ReadPayload(JsonElement payload)
    {
        // The shape is tested first because the TryGet calls throw on non-numbers. IsFinite
        // rejects a number too large for a float, such as 1e999, and TryGetInt32 rejects a
        // fraction such as 4.5. The properties are set only after all checks pass.
        if (!PayloadShape.Is(payload, JsonValueKind.String, JsonValueKind.Number, JsonValueKind.Number)
            || !payload[1].TryGetSingle(out var timeout) || !float.IsFinite(timeout) || !payload[2].TryGetInt32(out var maxPlayers))
        {
            return false;
        }
        PartyID = payload[0].GetString()!;
        Timeout = timeout;
        MaxPlayers = maxPlayers;
        return true;
    }
}

public sealed class PartyDeclineMessage : StringPayloadMessage
{
    public string PartyID { get; set; } = "";

    public override EMessageType Type => EMessageType.PartyDecline;

    public override bool IsPrivate => true;

    protected override string Value { get => PartyID; set => PartyID = value; }
}

/// <summary>
/// Needs no data, as the message's Sender tells who leaves.
/// </summary>
public sealed class PartyLeaveMessage : Message
{
    public override EMessageType Type => EMessageType.PartyLeave;

    public override bool IsPrivate => false;

    /// <summary>
    /// The envelope must have two elements, so an explicit null fills the payload's place:
    /// [10,null].
    /// </summary>
    internal override void WritePayload(Utf8JsonWriter writer) => writer.WriteNullValue();

    internal override bool ReadPayload(JsonElement payload) => payload.ValueKind == JsonValueKind.Null;
}

/// <summary>
/// Published to the channel instead of sent to one user, so UserID has to name the player
/// concerned.
/// </summary>
public sealed class PartyKickMessage : StringPairMessage
{
    public string UserID { get; set; } = "";

    public string Reason { get; set; } = "";

    public override EMessageType Type => EMessageType.PartyKick;

    public override bool IsPrivate => false;

    /// <summary>
    /// The user id comes first on the wire, then the reason.
    /// </summary>
    protected override (string, string) Pair { get => (UserID, Reason); set => (UserID, Reason) = value; }
}
