/*
 * Runs the main room operations with several clients against one server: creating, joining,
 * leaving, master hand-over, events, repeated logins and pauses. Most tests run once per
 * transport, since the outcome should not depend on it. A client's view of a room changes only
 * while that client is pumped, so each wait names the clients whose view must move on. Actor
 * numbers follow the order of joining, which is why the creator is expected to be actor 1 and the
 * first master.
 */
using Darvok.Networking;
using Darvok.Realtime.Client;
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Tests.Infrastructure;

namespace Darvok.Realtime.Tests.Rooms;

/// <summary>Two and more real clients over loopback, on both transports.</summary>
public sealed class RoomFlowTests
{
    public static TheoryData<TransportKind> Transports => new() { TransportKind.Datagram, TransportKind.Stream };

    [Theory]
    [MemberData(nameof(Transports))]
    public void Create_then_join_by_name(TransportKind transport)
    {
        using var server = new TestServer();
        using var alice = new TestClient(server, "alice", transport).Connected();
        using var bob = new TestClient(server, "bob", transport).Connected();

        var room = alice.Create("arena", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = new PropertyTable { ["C0"] = 2 } });
        var joined = bob.Join("arena");
        // Bob's join is complete for Bob, but Alice learns of it through a separate notice that
        // must be pumped first.
        Pump.Until(() => room.PlayerCount == 2, alice, bob);

        // The whole log is compared, so an extra, missing or reordered callback fails the test.
        Assert.Equal(["OnConnected", "OnRegionListReceived eu,us", "OnConnectedToMaster", "OnCreatedRoom", "OnJoinedRoom", "OnPlayerEnteredRoom 2"], alice.Log);
        Assert.DoesNotContain("OnCreatedRoom", bob.Log);
        Assert.Equal(2, joined.PlayerCount);
        Assert.Equal(1, joined.MasterClientId);
        Assert.True(room.GetPlayer(1)!.IsMasterClient);
        Assert.Equal(2, bob.Client.LocalPlayer!.ActorNumber);
        Assert.Equal("nick-alice", joined.GetPlayer(1)!.NickName);
        Assert.Equal(2, joined.CustomProperties["C0"]);
        Assert.Equal(4, joined.MaxPlayers);
        // Covers each state Alice passed through, in order, and not just the last one.
        Assert.Equal([ClientState.Connecting, ClientState.Authenticating, ClientState.ConnectedToMaster, ClientState.JoiningRoom, ClientState.InRoom], alice.States);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Join_failures_have_their_own_codes(TransportKind transport)
    {
        using var server = new TestServer();
        using var alice = new TestClient(server, "alice", transport).Connected();
        using var bob = new TestClient(server, "bob", transport).Connected();
        using var carol = new TestClient(server, "carol", transport).Connected();
        // The room must survive Alice's departure so that others can fill it; the EmptyRoomTtl
        // keeps it alive.
        alice.Create("small", new RoomOptions { MaxPlayers = 2, EmptyRoomTtl = 10_000 });
        alice.Client.LeaveRoom();
        Pump.Until(() => alice.Has("OnLeftRoom"), alice);
        alice.Create("closed", new RoomOptions { IsOpen = false });
        // Takes one of the two seats. Dave takes the other later, just before Carol tries for the
        // full room.
        bob.Join("small");

        Assert.Null(carol.TryJoin("missing"));
        Assert.Equal(ErrorCode.RoomNotFound, carol.JoinFailure);
        Assert.Null(carol.TryJoin("closed"));
        Assert.Equal(ErrorCode.RoomClosed, carol.JoinFailure);
        using var dave = new TestClient(server, "dave", transport).Connected();
        dave.Join("small");
        Assert.Null(carol.TryJoin("small"));
        Assert.Equal(ErrorCode.RoomFull, carol.JoinFailure);
        // JoinFailure still holds RoomFull from the last attempt. Without clearing it, the wait
        // below would end at once on the old value.
        carol.ResetJoin();
        Assert.True(carol.Client.CreateRoom(new EnterRoomParams { RoomName = "small" }));
        Pump.Until(() => carol.JoinFailure is not null, carol);
        Assert.Equal(ErrorCode.RoomAlreadyExists, carol.JoinFailure);
        // None of the four failures may cost Carol her connection or leave her stuck in a joining
        // state.
        Assert.Equal(ClientState.ConnectedToMaster, carol.Client.State);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Join_or_create_races_end_in_one_room(TransportKind transport)
    {
        using var server = new TestServer();
        using var alice = new TestClient(server, "alice", transport).Connected();
        using var bob = new TestClient(server, "bob", transport).Connected();
        var request = new EnterRoomParams { RoomName = "race", RoomOptions = new RoomOptions { MaxPlayers = 8 } };

        Assert.True(alice.Client.JoinOrCreateRoom(request));
        // Both requests go out before either client is pumped, so neither knows of the other's
        // room when it asks.
        Assert.True(bob.Client.JoinOrCreateRoom(request));
        Pump.Until(() => alice.Client.InRoom && bob.Client.InRoom && alice.Room.PlayerCount == 2 && bob.Room.PlayerCount == 2, alice, bob);

        // Both clients end up inside, but only one may be told that it created the room; the
        // server's own count confirms there is no second one.
        Assert.Equal(1, new[] { alice, bob }.Count(c => c.Has("OnCreatedRoom")));
        Assert.Equal(1, server.Inspect(s => s.RoomCount));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Master_switches_to_the_lowest_actor_when_the_master_leaves(TransportKind transport)
    {
        using var server = new TestServer();
        using var party = new Party(server, transport, null, "alice", "bob", "carol");
        var (alice, bob, carol) = (party[0], party[1], party[2]);

        alice.Client.LeaveRoom();
        // The leaver's own state comes back on its own reply, in no fixed order with the others' notices.
        Pump.Until(() => bob.Has("OnMasterClientSwitched 2") && carol.Has("OnMasterClientSwitched 2")
            && alice.Client.State == ClientState.ConnectedToMaster, alice, bob, carol);

        // Bob is actor 2 and Carol actor 3, so Bob has the lowest number once actor 1 is gone.
        Assert.True(bob.Client.LocalPlayer!.IsMasterClient);
        Assert.Equal(2, carol.Room.MasterClientId);
        Assert.Contains("OnPlayerLeftRoom 1", carol.Log);
        Assert.Equal(ClientState.ConnectedToMaster, alice.Client.State);
    }

    [Fact]
    public void Only_the_master_hands_the_role_on()
    {
        using var server = new TestServer();
        using var party = new Party(server, TransportKind.Datagram, null, "alice", "bob");
        var (alice, bob) = (party[0], party[1]);

        bob.Room.SetMasterClient(bob.Client.LocalPlayer!);
        // Bob's attempt has to be answered while Alice is still master. If her hand-over came
        // first, his request would no longer be one from an ordinary member.
        Pump.Until(() => bob.Results.Count == 1, bob);
        alice.Room.SetMasterClient(alice.Room.GetPlayer(2)!);
        Pump.Until(() => bob.Has("OnMasterClientSwitched 2"), alice, bob);

        Assert.Equal((OperationCode.SetMasterClient, ErrorCode.NotMasterClient), bob.Results[0]);
        Assert.True(bob.Client.LocalPlayer!.IsMasterClient);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Events_reach_others_all_or_the_master(TransportKind transport)
    {
        using var server = new TestServer();
        using var party = new Party(server, transport, null, "alice", "bob", "carol");
        var (alice, bob, carol) = (party[0], party[1], party[2]);

        bob.Client.RaiseEvent(1, [1], EventTarget.Others);
        bob.Client.RaiseEvent(2, [2], EventTarget.All);
        bob.Client.RaiseEvent(3, [3], EventTarget.MasterClient);
        // With Alice as master and Bob sending, Alice gets all three events, Bob only the one for
        // All, and Carol the ones for Others and All.
        Pump.Until(() => alice.Events.Count == 3 && bob.Events.Count == 1 && carol.Events.Count == 2, alice, bob, carol);

        Assert.Equal([1, 2, 3], alice.Events.Select(e => (int)e.Code));
        // The sender is Bob's actor number, also for the event sent only to the master.
        Assert.All(alice.Events, e => Assert.Equal(2, e.Sender));
        Assert.Equal(2, bob.Events.Single().Code);
        Assert.Equal([1, 2], carol.Events.Select(e => (int)e.Code));
    }

    [Fact]
    public void A_newer_login_drops_the_older_connection_and_says_why()
    {
        using var server = new TestServer();
        using var first = new TestClient(server, "alice").Connected();
        // PlayerTtl keeps Alice's seat for a while after her connection is lost, so that the newer
        // login can take it over.
        first.Create("arena", new RoomOptions { PlayerTtl = 5000 });
        // Same user id on another transport; the server has to recognise the user, not the kind of
        // connection.
        using var second = new TestClient(server, "alice", TransportKind.Stream).Connected();

        Pump.Until(() => first.Disconnected is not null, first);
        var rejoined = second.Join("arena");

        Assert.Equal(DisconnectCause.KickedByNewerLogin, first.Disconnected);
        Assert.Equal(1, rejoined.MasterClientId);
        // She returns as actor 1 and is still master, so this was a rejoin of her old seat and not
        // a new player entering.
        Assert.Equal(1, second.Client.LocalPlayer!.ActorNumber);
    }

    [Fact]
    public void Rooms_of_another_version_or_region_are_out_of_sight()
    {
        using var server = new TestServer();
        using var alice = new TestClient(server, "alice").Connected();
        // Differs from Alice only by user and application version; the next client differs by user
        // and region.
        using var old = new TestClient(server, "bob", appVersion: "0.9").Connected();
        using var far = new TestClient(server, "carol", region: "us").Connected();
        alice.Create("arena");

        Assert.Null(old.TryJoin("arena"));
        Assert.Equal(ErrorCode.RoomNotFound, old.JoinFailure);
        Assert.Null(far.TryJoin("arena"));
        Assert.Equal(ErrorCode.RoomNotFound, far.JoinFailure);
        // The name is free for this version, so the same room name can exist once for each.
        old.Create("arena");
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_paused_client_stays_connected_and_gets_the_held_messages_in_order(TransportKind transport)
    {
        // Shorter than the pause below, so a client that went silent for the whole pause would be
        // dropped.
        using var server = new TestServer(s => s.DisconnectTimeout = TimeSpan.FromMilliseconds(600));
        using var party = new Party(server, transport, null, "alice", "bob");
        var (alice, bob) = (party[0], party[1]);

        // Bob's game is loading a scene: no dispatch, only acknowledgements from a worker.
        using var paused = new CancellationTokenSource();
        // Plays the part of the loading game: it sends acknowledgements every 100 ms, well inside
        // the 600 ms timeout, and dispatches nothing.
        var acks = Task.Run(async () =>
        {
            while (!paused.IsCancellationRequested)
            {
                bob.Client.SendAcksOnly();
                await Task.Delay(100);
            }
        });
        for (byte i = 0; i < 20; i++)
        {
            alice.Client.RaiseEvent(i, [i]);
        }
        // Only Alice is pumped, for 1500 ms, more than twice the disconnect timeout. Bob's
        // survival therefore rests on the worker's acknowledgements.
        Pump.For(TimeSpan.FromMilliseconds(1500), alice);
        // The events may have arrived at Bob's side, but without dispatch none may reach his
        // callbacks.
        Assert.Empty(bob.Events);
        paused.Cancel();
        // The worker must have finished before Bob is pumped on this thread, so that two threads
        // do not drive his client at once.
        await acks.WaitAsync(Pump.WAIT);
        Pump.Until(() => bob.Events.Count == 20, bob);

        // Each event's code is its send index, so comparing with 0 to 19 catches loss, duplicates
        // and reordering.
        Assert.Equal(Enumerable.Range(0, 20), bob.Events.Select(e => (int)e.Code));
        Assert.True(bob.Client.InRoom);
        Assert.Null(bob.Disconnected);
    }
}
