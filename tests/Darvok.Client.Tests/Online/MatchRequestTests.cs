/*
 * Checks the rules a MatchRequest must meet, all enforced by the Match constructor before any
 * server is involved. One theory runs through requests that break a rule, and separate tests cover
 * the null request and the allowed counterpart of the extra-slots rule.
 */
using Darvok.Client.Online.Rooms;

namespace Darvok.Client.Tests.Online;

public sealed class MatchRequestTests
{
    /// <summary>
    /// A row holds a label for the failure text, the request, the exact exception type and a text
    /// that identifies the rule. Properties left out keep their defaults, so a missing
    /// ExpectedPlayers or Room is itself the broken rule. To add a row, keep the rest of the
    /// request valid, or another rule may throw first.
    /// </summary>
    public static TheoryData<string, MatchRequest, Type, string> Refused => new()
    {
        { "visible with an extra slot", new() { Type = EMatchRequestType.Create, Room = "r", ExpectedPlayers = 2, ExtraSlots = 1 }, typeof(NotSupportedException), "Extra slots are allowed only in private matches" },
        { "negative min start players", new() { Type = EMatchRequestType.Join, Room = "r", MinStartPlayers = -1 }, typeof(ArgumentException), "MinStartPlayers" },
        { "negative fill time-out", new() { Type = EMatchRequestType.Join, Room = "r", FillTimeout = -1 }, typeof(ArgumentException), "FillTimeout" },
        { "negative player time-to-live", new() { Type = EMatchRequestType.Join, Room = "r", PlayerTTL = -1 }, typeof(ArgumentException), "PlayerTTL" },
        { "join without a room", new() { Type = EMatchRequestType.Join }, typeof(ArgumentException), "Room" },
        { "random join as spectator", new() { Type = EMatchRequestType.JoinRandom, IsSpectator = true }, typeof(NotSupportedException), "IsSpectator" },
        { "create without players", new() { Type = EMatchRequestType.Create, Room = "r" }, typeof(ArgumentException), "ExpectedPlayers" },
        { "create without a room", new() { Type = EMatchRequestType.JoinOrCreate, ExpectedPlayers = 2 }, typeof(ArgumentException), "Room" },
        { "random create as spectator", new() { Type = EMatchRequestType.CreateRandom, ExpectedPlayers = 2, IsSpectator = true }, typeof(NotSupportedException), "IsSpectator" },
        { "random join-or-create without players", new() { Type = EMatchRequestType.JoinOrCreateRandom }, typeof(ArgumentException), "ExpectedPlayers" },
        { "no type", new() { Type = EMatchRequestType.None }, typeof(NotSupportedException), "None" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_request_that_breaks_a_rule_makes_no_match(string rule, MatchRequest request, Type error, string says)
    {
        // Assert.Throws wants exactly this type; a derived exception such as ArgumentNullException
        // would fail an ArgumentException row.
        var thrown = Assert.Throws(error, () => new Match(request));
        // The text may be part of the message or equal the parameter name. For a
        // NotSupportedException the cast gives null, so the message alone decides.
        Assert.True(thrown.Message.Contains(says, StringComparison.Ordinal) || (thrown as ArgumentException)?.ParamName == says, rule + ": " + thrown.Message);
    }

    [Fact]
    public void A_missing_request_is_an_argument_error()
    {
        Assert.Equal("request", Assert.Throws<ArgumentNullException>(() => new Match(null!)).ParamName);
    }

    [Fact]
    public void A_private_request_may_hold_extra_slots()
    {
        // Same kind of request as the refused extra-slots row, but IsVisible is false, which makes
        // the slots acceptable.
        var match = new Match(new MatchRequest { Type = EMatchRequestType.Create, Room = "r", ExpectedPlayers = 2, ExtraSlots = 2, IsVisible = false });
        Assert.Equal(2, match.Request.ExtraSlots);
    }
}
