/*
 * Checks the party list: comparison with a map of user ids to slots, and lookups when ids or slots
 * occur twice. The tests start from Party(), which holds "a" on slot 0 and "b" on slot 1.
 */
using Darvok.Client.Online.Messaging;

namespace Darvok.Client.Tests.Online;

public sealed class PartyPlayersTests
{
    private static PartyPlayers Party()
    {
        var party = new PartyPlayers();
        party.Add("a", true, 0, null);
        party.Add("b", false, 1, null);
        return party;
    }

    [Theory]
    [InlineData("a=0,b=1", true)]
    [InlineData("a=0,b=2", false)]
    [InlineData("a=0,b=1,c=2", false)]
    [InlineData("a=0", false)]
    [InlineData("a=0,c=1", false)]
    public void Compare_holds_only_for_the_same_players_on_the_same_slots(string map, bool same)
    {
        // Turns "a=0,b=2" into a dictionary with a at 0 and b at 2. Against Party() this fails on
        // b's slot, while the rows with a missing, extra or different player fail on the ids.
        var slots = map.Split(',').Select(e => e.Split('=')).ToDictionary(e => e[0], e => int.Parse(e[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(same, Party().Compare(slots));
    }

    [Fact]
    public void Slots_and_user_ids_find_the_first_in_list_order()
    {
        var party = Party();
        // Shares slot 1 with "b", so the lookup by slot has two candidates.
        var second = party.Add("c", false, 1, null);
        party.Add("a", false, 5, null);

        Assert.Equal("b", party.Get(1)!.UserID);
        Assert.Equal(0, party.Get("a")!.Slot);
        // The list accepts a second "a", on slot 5. Get returns the first entry, slot 0, but in
        // the dictionary the later entry wins.
        Assert.Equal(5, party.ToDictionary()["a"]);
        Assert.True(party.Remove("b"));
        // With "b" gone, the next entry on slot 1 is found.
        Assert.Same(second, party.Get(1));
        Assert.False(party.Remove("zz"));
        Assert.Throws<ArgumentNullException>(() => party.Add(null!, false, 0, null));
        Assert.Throws<ArgumentException>(() => party.Add("", false, 0, null));
        Assert.Equal(["a", "c", "a"], PartyPlayers.GetPartyUserIDs(party)!);
        party.Clear();
        // An empty party gives null, not an empty list.
        Assert.Null(PartyPlayers.GetPartyUserIDs(party));
    }
}
