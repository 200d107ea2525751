/*
 * Wraps a RealtimeClient and registers itself as the target of its callbacks, writing what arrives
 * into lists that tests search afterwards. Most callbacks become a text line in Log, while events,
 * room lists, plugin messages and operation results keep their data in lists of their own. Nothing
 * moves until the client is serviced, so a test calls Connected or connects by hand and then lets
 * Pump run until the recorded state is what it waits for.
 */
using Darvok.Networking;
using Darvok.Realtime.Client;
using Darvok.Realtime.Client.Callbacks;
using Darvok.Realtime.Protocol;

namespace Darvok.Realtime.Tests.Infrastructure;

/// <summary>A real client with a recorder of every callback, as lines a test can look for.</summary>
public sealed class TestClient : IDisposable, IConnectionCallbacks, IMatchmakingCallbacks, ILobbyCallbacks, IInRoomCallbacks,
    IOnEventCallback, IErrorInfoCallback, IOperationResultCallbacks, IPluginMessageCallbacks
{
    public TestClient(TestServer server, string userId, TransportKind transport = TransportKind.Datagram, string appVersion = "1.0", string region = "eu", string token = "")
    {
        Server = server;
        Client = new RealtimeClient(transport) { AuthValues = new AuthenticationValues(userId, token), NickName = "nick-" + userId };
        // Registered before any connect, so the recorder also catches the first callbacks of a
        // connection.
        Client.AddCallbackTarget(this);
        // Keeps the state entered and drops the one left; the list therefore reads as the path the
        // client took.
        Client.StateChanged += (from, to) => States.Add(to);
        // The server listens on a separate port for each transport, so the port has to be chosen
        // to match the client's transport.
        Settings = new ConnectSettings { Host = "127.0.0.1", Port = server.PortOf(transport), AppId = "darvok-test", AppVersion = appVersion, FixedRegion = region };
    }

    public TestServer Server { get; }
    public RealtimeClient Client { get; }
    public ConnectSettings Settings { get; }
    /// <summary>
    /// A line is the callback's name, followed by a space and its main argument where one is kept,
    /// such as "OnPlayerLeftRoom 2 inactive". Changing a format here breaks the tests that look for
    /// the line.
    /// </summary>
    public List<string> Log { get; } = [];
    public List<ClientState> States { get; } = [];
    public List<IReadOnlyList<RoomInfo>> RoomLists { get; } = [];
    public List<RoomEvent> Events { get; } = [];
    public List<byte[]> PluginMessages { get; } = [];
    public List<(OperationCode Operation, ErrorCode Code)> Results { get; } = [];
    public DisconnectCause? Disconnected { get; private set; }
    /// <summary>
    /// Shared by failed creates, joins and random joins, and kept until ResetJoin, which has to run
    /// before a new attempt is judged.
    /// </summary>
    public ErrorCode? JoinFailure { get; private set; }

    /// <summary>
    /// Throws outside a room, so a test that reads it too early stops here instead of on a null
    /// later.
    /// </summary>
    public Room Room => Client.CurrentRoom ?? throw new InvalidOperationException("Not in a room.");

    /// <summary>
    /// Compares whole lines: "OnPlayerLeftRoom 2" does not find "OnPlayerLeftRoom 2 inactive".
    /// </summary>
    public bool Has(string line) => Log.Contains(line);

    /// <summary>Connects and waits until on the master server.</summary>
    public TestClient Connected()
    {
        Assert.True(Client.Connect(Settings));
        // A disconnect ends the wait too, so a refused connection fails at once on the state check
        // below and does not use up the whole time-out.
        Pump.Until(() => Client.State == ClientState.ConnectedToMaster || Disconnected is not null, this);
        Assert.Equal(ClientState.ConnectedToMaster, Client.State);
        // Returned so that construction and connecting fit in one expression.
        return this;
    }

    public void ResetJoin() => JoinFailure = null;

    public void Dispose() => Client.Dispose();

    public void OnConnected() => Log.Add("OnConnected");
    public void OnConnectedToMaster() => Log.Add("OnConnectedToMaster");
    public void OnDisconnected(DisconnectCause cause)
    {
        // Set beside the log line so that wait conditions can test for null and compare the cause
        // without parsing text.
        Disconnected = cause;
        Log.Add("OnDisconnected " + cause);
    }
    public void OnRegionListReceived(IReadOnlyList<string> regions) => Log.Add("OnRegionListReceived " + string.Join(",", regions));
    public void OnCustomAuthenticationResponse(IReadOnlyDictionary<string, object> data) => Log.Add("OnCustomAuthenticationResponse");
    public void OnCustomAuthenticationFailed(string debugMessage) => Log.Add("OnCustomAuthenticationFailed");
    public void OnCreatedRoom() => Log.Add("OnCreatedRoom");
    public void OnCreateRoomFailed(ErrorCode returnCode, string message)
    {
        JoinFailure = returnCode;
        Log.Add("OnCreateRoomFailed " + returnCode);
    }
    public void OnJoinedRoom() => Log.Add("OnJoinedRoom");
    public void OnJoinRoomFailed(ErrorCode returnCode, string message)
    {
        JoinFailure = returnCode;
        Log.Add("OnJoinRoomFailed " + returnCode);
    }
    public void OnJoinRandomFailed(ErrorCode returnCode, string message)
    {
        JoinFailure = returnCode;
        Log.Add("OnJoinRandomFailed " + returnCode);
    }
    public void OnLeftRoom() => Log.Add("OnLeftRoom");
    public void OnJoinedLobby() => Log.Add("OnJoinedLobby");
    public void OnLeftLobby() => Log.Add("OnLeftLobby");
    /// <summary>
    /// Each update is stored as its own entry, so a test can tell a later list from the first one;
    /// no Log line is written.
    /// </summary>
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList) => RoomLists.Add(roomList);
    public void OnPlayerEnteredRoom(Player newPlayer) => Log.Add("OnPlayerEnteredRoom " + newPlayer.ActorNumber);
    /// <summary>
    /// The suffix tells a player who may still hold a place in the room from one who is gone.
    /// </summary>
    public void OnPlayerLeftRoom(Player otherPlayer) => Log.Add("OnPlayerLeftRoom " + otherPlayer.ActorNumber + (otherPlayer.IsInactive ? " inactive" : ""));
    /// <summary>
    /// Lists the changed keys without their values, in the table's own order, so a test on several
    /// keys depends on that order.
    /// </summary>
    public void OnRoomPropertiesUpdate(PropertyTable propertiesThatChanged) => Log.Add("OnRoomPropertiesUpdate " + string.Join(",", propertiesThatChanged.Keys));
    public void OnPlayerPropertiesUpdate(Player targetPlayer, PropertyTable changedProps) => Log.Add("OnPlayerPropertiesUpdate " + targetPlayer.ActorNumber);
    public void OnMasterClientSwitched(Player newMasterClient) => Log.Add("OnMasterClientSwitched " + newMasterClient.ActorNumber);
    public void OnEvent(RoomEvent roomEvent) => Events.Add(roomEvent);
    public void OnErrorInfo(string message) => Log.Add("OnErrorInfo " + message);
    public void OnOperationResult(OperationCode operation, ErrorCode returnCode, string message) => Results.Add((operation, returnCode));
    /// <summary>
    /// A span cannot be stored in a list and is valid during the call at most, so the bytes are
    /// copied.
    /// </summary>
    public void OnPluginMessage(ReadOnlySpan<byte> data, ChannelKind channel) => PluginMessages.Add(data.ToArray());
}
