/*
 * Checks the JSON form in which messages travel: an array of the kind's number and its content.
 * Valid messages go through Encode and Decode and must come back alike, one test pins the exact
 * text, and malformed input must give null.
 */
using System.Text;
using Darvok.Client.Online.Messaging;

namespace Darvok.Client.Tests.Online;

public sealed class MessageCodecTests
{
    /// <summary>
    /// A new message kind needs a row here to be covered by the round trip.
    /// </summary>
    public static TheoryData<Message> EveryKind => new()
    {
        new LobbyTextMessage { Message = "hi" },
        new MatchmakingJoinMessage { Region = "eu", Room = "r1", Started = true },
        new MatchmakingInviteMessage { Region = "us", Room = "r2" },
        new MatchmakingDeclineMessage { Room = "r3" },
        new ChannelTextMessage { Message = "channel" },
        new PrivateTextMessage { Message = "private" },
        new PartyTextMessage { Message = "party" },
        new PartyJoinMessage { PartyID = "p1" },
        new PartyInviteMessage { PartyID = "p2", Timeout = 2.5f, MaxPlayers = 4 },
        new PartyDeclineMessage { PartyID = "p3" },
        new PartyLeaveMessage(),
        new PartyKickMessage { UserID = "u", Reason = "afk" },
    };

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void Every_kind_travels_as_its_envelope_and_comes_back_equal(Message message)
    {
        var content = MessageCodec.Encode(message);
        // The kind is written as a number first, so a MatchmakingJoinMessage begins with "[1,".
        Assert.StartsWith("[" + (byte)message.Type + ",", Encoding.UTF8.GetString(content), StringComparison.Ordinal);

        var decoded = MessageCodec.Decode(content, "sender", "channel");

        Assert.NotNull(decoded);
        Assert.Equal(message.GetType(), decoded.GetType());
        // Sender and channel come from the arguments of Decode; the content does not carry them.
        Assert.Equal("sender", decoded.Sender);
        Assert.Equal("channel", decoded.Channel);
        // Encoding the decoded message again compares the transmitted fields byte by byte, without
        // needing equality on the message classes.
        Assert.Equal(MessageCodec.Encode(message), MessageCodec.Encode(decoded));
    }

    [Fact]
    public void The_invitation_has_its_wire_form()
    {
        var content = MessageCodec.Encode(new MatchmakingJoinMessage { Region = "eu", Room = "room", Started = false });
        // Fields are written by position, without names, so changing their order would change what
        // other clients read.
        Assert.Equal("[1,[\"eu\",\"room\",false]]", Encoding.UTF8.GetString(content));
    }

    /// <summary>
    /// The rows break the envelope (no array, missing or extra parts, trailing text), the kind
    /// (text, negative, a fraction, or 256, which exceeds a byte) or the content (null, wrong
    /// length, or wrong types such as "true" for true and 4.5 for a whole number).
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("[1]")]
    [InlineData("[0,\"a\",\"b\"]")]
    [InlineData("[\"0\",\"text\"]")]
    [InlineData("[256,\"text\"]")]
    [InlineData("[-1,\"text\"]")]
    [InlineData("[0.5,\"text\"]")]
    [InlineData("[12,\"text\"]")]
    [InlineData("[0,5]")]
    [InlineData("[0,null]")]
    [InlineData("[1,[\"eu\",\"room\"]]")]
    [InlineData("[1,[\"eu\",\"room\",\"true\"]]")]
    [InlineData("[1,[\"eu\",\"room\",true,1]]")]
    [InlineData("[1,\"room\"]")]
    [InlineData("[2,[\"eu\",3]]")]
    [InlineData("[3,[\"room\"]]")]
    [InlineData("[8,[\"p\",\"2.5\",4]]")]
    [InlineData("[8,[\"p\",2.5,4.5]]")]
    [InlineData("[10,\"\"]")]
    [InlineData("[11,[\"u\"]]")]
    [InlineData("[0,\"a\"] trailing")]
    public void Content_of_a_wrong_shape_does_not_decode(string content)
    {
        // Bad content has to come back as null; an exception would fail the test too.
        Assert.Null(MessageCodec.Decode(Encoding.UTF8.GetBytes(content), "sender", "channel"));
    }
}
