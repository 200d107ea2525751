/*
 * Wraps one RealtimeClient for the load run, which calls Step once a frame from a single driver
 * thread. Step services the connection, asks for the room once the client is on the master, and
 * sends a property update whenever one is due. The update comes back through
 * OnRoomPropertiesUpdate, where its round trip is recorded while Measuring is set. The counters
 * run from the start, so the load run takes differences to get a window.
 */
using System.Diagnostics;
using Darvok.Networking;
using Darvok.Realtime.Client;
using Darvok.Realtime.Client.Callbacks;
using Darvok.Realtime.Protocol;

namespace Darvok.Realtime.LoadTest;

/// <summary>One simulated player: connects, enters its room and, when it is an updater, changes a room property on schedule.</summary>
internal sealed class LoadClient : IMatchmakingCallbacks, IInRoomCallbacks
{
    private readonly string _room;
    private readonly string _key;
    private readonly PropertyTable _update = [];
    private long _sentAt;
    private int _counter;

    public LoadClient(int index, string room, TransportKind transport, bool updates)
    {
        _room = room;
        // A key per client keeps the updates of players in one room from overwriting each other.
        _key = "p" + index;
        Updates = updates;
        Client = new RealtimeClient(transport) { AuthValues = new AuthenticationValues("load-" + index), NickName = "load" + index };
        Client.AddCallbackTarget(this);
    }

    public RealtimeClient Client { get; }
    public bool Updates { get; }
    public bool Failed { get; private set; }
    public long NextUpdate { get; set; }
    public long Received { get; set; }
    public long Sent { get; private set; }

    /// <summary>Round trips of this client's own updates, in milliseconds.</summary>
    public List<double> Latencies { get; } = [];

    public bool Measuring { get; set; }

    /// <summary>
    /// Both arguments are in milliseconds, now on the clock that also set NextUpdate.
    /// </summary>
    public void Step(long now, long interval)
    {
        Received += Client.Service();
        if (Client.State == ClientState.ConnectedToMaster)
        {
            // Whichever member arrives first creates the room and the others join it, so arrival
            // order within a room does not matter.
            Client.JoinOrCreateRoom(new EnterRoomParams { RoomName = _room, RoomOptions = new RoomOptions { MaxPlayers = 8, EmptyRoomTtl = 1000 } });
            Sent++;
        }
        if (Updates && Client.InRoom && now >= NextUpdate)
        {
            // Keeps to the schedule but limits catching up. With an interval of 500 and an update
            // due at 1000, a step at 1010 sets 1500; a step at 1700 sets 1700, so one more update
            // follows at the next step, not a burst.
            NextUpdate = Math.Max(NextUpdate + interval, now);
            _update[_key] = ++_counter;
            _sentAt = Stopwatch.GetTimestamp();
            if (Client.CurrentRoom!.SetCustomProperties(_update))
            {
                Sent++;
            }
        }
    }

    public void OnRoomPropertiesUpdate(PropertyTable propertiesThatChanged)
    {
        // Only the echo of the latest update counts, because _sentAt holds just that one's time;
        // an older echo arriving after a newer send would give too short a round trip.
        if (Measuring && Updates && propertiesThatChanged.TryGetValue(_key, out var value) && value is int seen && seen == _counter)
        {
            Latencies.Add(Stopwatch.GetElapsedTime(_sentAt).TotalMilliseconds);
        }
    }

    public void OnCreatedRoom()
    {
    }

    public void OnCreateRoomFailed(ErrorCode returnCode, string message) => Failed = true;

    public void OnJoinedRoom()
    {
    }

    public void OnJoinRoomFailed(ErrorCode returnCode, string message) => Failed = true;

    public void OnJoinRandomFailed(ErrorCode returnCode, string message) => Failed = true;

    public void OnLeftRoom()
    {
    }

    public void OnPlayerEnteredRoom(Player newPlayer)
    {
    }

    public void OnPlayerLeftRoom(Player otherPlayer)
    {
    }

    public void OnPlayerPropertiesUpdate(Player targetPlayer, PropertyTable changedProps)
    {
    }

    public void OnMasterClientSwitched(Player newMasterClient)
    {
    }
}
