/*
 * Checks how property updates on rooms and players are accepted, refused and spread to the other
 * members. An update may carry a second table of expected values, where null means that the key
 * must be absent; it applies only if all of them hold. Refusals made by the server arrive in the
 * sender's Results in sending order, while unsupported value types are turned down locally by a
 * false return. The tests send several updates in a row, so each expected code depends on what the
 * earlier ones left behind.
 */
using Darvok.Networking;
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Tests.Infrastructure;

namespace Darvok.Realtime.Tests.Rooms;

/// <summary>Room and player properties, with the conditional form the match start relies on.</summary>
public sealed class PropertyTests
{
    [Theory]
    [InlineData(TransportKind.Datagram)]
    [InlineData(TransportKind.Stream)]
    public void Conditional_updates_apply_only_when_the_expected_values_hold(TransportKind transport)
    {
        using var server = new TestServer();
        using var party = new Party(server, transport, new RoomOptions { CustomRoomProperties = new PropertyTable { ["FillTimeout"] = 10, ["C5"] = 0 } }, "alice", "bob");
        var (alice, bob) = (party[0], party[1]);

        // The start: expects a key that is never written to be absent, so it always applies.
        alice.Room.SetCustomProperties(new PropertyTable { ["C5"] = 1, ["MatchReady"] = true, ["MatchConfig"] = new byte[] { 1, 2 } },
            new PropertyTable { ["SkipCAS"] = null });
        // The three values belong to one update, so once MatchReady is there the other two can be
        // checked as well.
        Pump.Until(() => bob.Room.CustomProperties.ContainsKey("MatchReady"), alice, bob);
        Assert.Equal(1, bob.Room.CustomProperties["C5"]);
        Assert.Equal(new byte[] { 1, 2 }, bob.Room.CustomProperties["MatchConfig"]);

        // Conflict: FillTimeout is still 10, not 11.
        bob.Room.SetCustomProperties(new PropertyTable { ["FillTimeout"] = 9 }, new PropertyTable { ["FillTimeout"] = 11 });
        // Conflict: null asks for C5 to be absent, but the start has set it to 1.
        bob.Room.SetCustomProperties(new PropertyTable { ["FillTimeout"] = 8 }, new PropertyTable { ["C5"] = null });
        // Applies: neither refused update touched FillTimeout, so it is still 10 and now becomes
        // 7.
        bob.Room.SetCustomProperties(new PropertyTable { ["FillTimeout"] = 7 }, new PropertyTable { ["FillTimeout"] = 10 });
        // Has no condition, so it applies. Writing null removes the key.
        bob.Room.SetCustomProperties(new PropertyTable { ["FillTimeout"] = null, ["Extra"] = "x" });
        // Four results show that Bob's requests are settled; Extra shows that the last one has
        // also reached Alice.
        Pump.Until(() => bob.Results.Count == 4 && alice.Room.CustomProperties.ContainsKey("Extra"), alice, bob);

        Assert.Equal(
            [ErrorCode.PropertiesConflict, ErrorCode.PropertiesConflict, ErrorCode.Ok, ErrorCode.Ok],
            bob.Results.Select(r => r.Code));
        Assert.False(alice.Room.CustomProperties.ContainsKey("FillTimeout"));
        Assert.Contains("OnRoomPropertiesUpdate FillTimeout", alice.Log);
    }

    [Fact]
    public void A_player_changes_only_its_own_properties()
    {
        using var server = new TestServer();
        using var party = new Party(server, TransportKind.Datagram, null, "alice", "bob");
        var (alice, bob) = (party[0], party[1]);

        bob.Client.LocalPlayer!.SetCustomProperties(new PropertyTable { ["Car"] = "robot", ["Nft"] = "[]" });
        bob.Client.LocalPlayer!.SetNickName("Bobby");
        // Actor 2 is Bob, so this must be refused and leave his Car as it was.
        alice.Room.GetPlayer(2)!.SetCustomProperties(new PropertyTable { ["Car"] = "stolen" });
        // Bob sent his nickname after his properties, so seeing it means the earlier change has
        // arrived too.
        Pump.Until(() => alice.Results.Count == 1 && alice.Room.GetPlayer(2)!.NickName == "Bobby", alice, bob);

        Assert.Equal((OperationCode.SetPlayerProperties, ErrorCode.NotAllowed), alice.Results[0]);
        Assert.Equal("robot", alice.Room.GetPlayer(2)!.CustomProperties["Car"]);
        Assert.Contains("OnPlayerPropertiesUpdate 2", alice.Log);
    }

    [Fact]
    public void Limits_on_properties_fail_the_update_with_a_code()
    {
        using var server = new TestServer(s =>
        {
            s.MaxPropertiesPerRoom = 3;
            s.MaxPropertySize = 100;
        });
        using var alice = new TestClient(server, "alice").Connected();
        // One property is in place from the start, which leaves room for two more under the limit
        // of three.
        alice.Create("arena", new RoomOptions { CustomRoomProperties = new PropertyTable { ["a"] = 1 } });

        // 200 bytes against a size limit of 100.
        alice.Room.SetCustomProperties(new PropertyTable { ["big"] = new byte[200] });
        // 1 + 3 = 4 properties, one too many, so the update is refused.
        alice.Room.SetCustomProperties(new PropertyTable { ["b"] = 1, ["c"] = 2, ["d"] = 3 });
        // A small value does not help here: the 100-character key is enough to get the update
        // refused.
        alice.Room.SetCustomProperties(new PropertyTable { [new string('k', 100)] = 1 });
        // 1 + 2 = 3 properties, exactly the limit, which is still allowed.
        alice.Room.SetCustomProperties(new PropertyTable { ["b"] = 1, ["c"] = 2 });
        Pump.Until(() => alice.Results.Count == 4, alice);

        Assert.Equal([ErrorCode.LimitExceeded, ErrorCode.LimitExceeded, ErrorCode.LimitExceeded, ErrorCode.Ok], alice.Results.Select(r => r.Code));
        Assert.False(alice.Room.CustomProperties.ContainsKey("big"));
    }

    [Fact]
    public void Values_of_unsupported_types_are_refused_before_sending()
    {
        using var server = new TestServer();
        using var alice = new TestClient(server, "alice").Connected();
        alice.Create("arena");

        // The false return comes straight from the call, with no pumping. Neither a double nor a
        // nested table is an accepted value.
        Assert.False(alice.Room.SetCustomProperties(new PropertyTable { ["x"] = 1.5 }));
        Assert.False(alice.Room.SetCustomProperties(new PropertyTable { ["x"] = new PropertyTable() }));
    }
}
