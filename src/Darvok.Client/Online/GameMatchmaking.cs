using Darvok.Client.Core;
using Darvok.Client.Online.Messaging;
using Darvok.Client.Online.Rooms;
using Darvok.Client.Storage;
using Darvok.Realtime.Client;
using Darvok.Realtime.Client.Callbacks;
using Darvok.Realtime.Protocol;

namespace Darvok.Client.Online;

/// <summary>
/// The menu's way into a match room: quick play, quick play on a chosen map after the ticket check,
/// creating and joining listed matches. It connects both online services, keeps the room's game
/// properties and the player's, registers the match with the back end, completes the configuration
/// when the leader starts, and hands the start data to the match scene.
/// </summary>
public sealed partial class GameMatchmaking : GameService, IConnectionCallbacks, IMatchmakingCallbacks
{
    public const string LOBBY_NAME = "RacingLobby";
    public const string MAP_FILTER = "C0 == {0} AND C5 = 0";
    public const string PLAYER_CAR = "Car";
    public const string PLAYER_NFT = "Nft";
    public const string SEARCHING = "SEARCHING FOR GAME...";
    public const string CREATING = "CREATING GAME...";
    public const string JOINING = "JOINING GAME...";
    public const string WAITING = "WAITING FOR PLAYERS...";
    public const string STARTING = "STARTING...";
    public const string NOT_ENOUGH_TICKET_TITLE = "NOT ENOUGH TICKET";
    public const string NOT_ENOUGH_TICKET_TEXT = "Buy ticket to start a match";

    private readonly List<string> _lobbyProperties = new(16);
    private readonly LobbyDescriptor _customLobby = new(LOBBY_NAME, LobbyKind.SqlFilter);
    private readonly Action<NetworkClient> _onClientCreated;
    private readonly Action<Message> _onMessageReceived;
    private readonly Action<Match> _onConnected;
    private readonly Action<Match> _onStarted;
    private readonly Action<Match> _onDisconnected;
    private readonly Action<Match, MatchConfig> _onUpdateConfig;
    private NetworkClient? _registeredClient;
    private bool _waitingToJoinLobby;
    private bool _isRunning;
    private int currentMap;

    public GameMatchmaking()
    {
        _onClientCreated = RegisterCallbacks;
        _onMessageReceived = OnMessageReceived;
        _onConnected = OnConnected;
        _onStarted = OnStarted;
        _onDisconnected = OnDisconnected;
        _onUpdateConfig = OnUpdateConfig;
    }

    /// <summary>Raised when a room is entered.</summary>
    public event Action<Match>? ConnectedToMatch;

    /// <summary>Raised when the match starts, before the scene change.</summary>
    public event Action<Match>? MatchStarted;

    /// <summary>The leader of a match asks to be invited back: the multiplayer screen opens the "MATCH INVITE" dialog.</summary>
    public event Action<MatchInvite>? MatchInviteReceived;

    /// <summary>A map quick play the player cannot pay for: the menu opens the "NOT ENOUGH TICKET" dialog.</summary>
    public event Action? NotEnoughTickets;

    /// <summary>Seconds written into <c>RuntimeConfig.WaitingTime</c>.</summary>
    public int MatchWaitingTime { get; set; } = 4;

    /// <summary>Seconds written into <c>RuntimeConfig.StartTime</c>.</summary>
    public int MatchStartTime { get; set; } = 3;

    /// <summary>The game play data every match is configured with.</summary>
    public Deterministic.Core.AssetGuid DefaultGameData { get; set; } = Simulation.Content.ContentIds.GamePlay;

    public Services? Hub { get; set; }

    public IOnlineBackend? Backend { get; set; }

    public IMatchmakingNotification? Notification { get; set; }

    public MatchSettings? Settings { get; set; }

    public CarSettings? Cars { get; set; }

    /// <summary>The local player's record; by default the player service's.</summary>
    public Func<PlayerData>? Player { get; set; }

    /// <summary>The "Region" option; by default the stored one.</summary>
    public Func<string>? Region { get; set; }

    /// <summary>Takes the start data and loads the map's scene; by default through <see cref="Global"/> and its loader.</summary>
    public Action<GameInfo, RaceSetup?>? StartGame { get; set; }

    /// <summary>The back end's id of the free character, which every wallet may play.</summary>
    public const string FREE_CHARACTER_ID = "-1";

    /// <summary>
    /// Adjusts the start data of every room match before its scene loads, once per process (the desktop's autopilot
    /// and short-match options; every player of the room must adjust the content alike).
    /// </summary>
    public static Action<GameInfo>? PrepareStart { get; set; }

    /// <summary>The start data of the last started match.</summary>
    public GameInfo? LastGameInfo { get; private set; }

    public IReadOnlyList<string> LobbyProperties => _lobbyProperties;

    private Log? HubLog => Hub?.Log;

    protected override void OnInitialize() => Begin();

    protected override void OnDeinitialize() => End();

    /// <summary>Connects both services and starts listening; the scene's initialise step, callable alone where there is no scene.</summary>
    internal void Begin()
    {
        if (_isRunning)
        {
            return;
        }
        Hub ??= Global.Services as Services;
        Settings ??= Global.Settings?.Match;
        Cars ??= Global.Settings?.Car;
        Player ??= () => Global.PlayerService.PlayerData;
        Region ??= () => Global.RuntimeSettings?.Region ?? "";
        StartGame ??= DefaultStartGame;
        if (Hub is null)
        {
            return;
        }
        Backend ??= Hub.Backend;
        if (Backend is { IsSignedIn: false })
        {
            // Before sign-in (the connect scene) the services would refuse a player without a session token; the
            // menu's matchmaking connects once the player is signed in.
            return;
        }
        _isRunning = true;
        var configuration = Hub.Configuration;
        var region = Region();
        // Signed in, the player is its wallet to the services (the session token is checked against it).
        var userID = Backend?.WalletId is { Length: > 0 } wallet ? wallet : Player().UserID;
        Hub.Network.Connect(configuration.RealtimeAppId, configuration.AppVersion, region, userID);
        Hub.Messages.Connect(configuration.ChatAppId, configuration.AppVersion, region, userID);
        _lobbyProperties.Clear();
        _lobbyProperties.AddRange([Match.KEY_MAP_ID, Match.KEY_DISPLAY_NAME, Match.KEY_AI, Match.KEY_MAPS, Match.KEY_LAPS, MatchKeys.MATCH_STARTED]);
        Hub.Network.ClientCreated += _onClientCreated;
        Hub.Messages.MessageReceived += _onMessageReceived;
        if (Hub.Network.Client is { } client)
        {
            RegisterCallbacks(client);
        }
    }

    internal void End()
    {
        if (!_isRunning || Hub is null)
        {
            return;
        }
        _isRunning = false;
        ConnectedToMatch = null;
        MatchStarted = null;
        foreach (var match in new[] { Hub.Matchmaking.CurrentMatch, Hub.Matchmaking.PendingMatch })
        {
            if (match is not null)
            {
                Unsubscribe(match);
            }
        }
        Hub.Network.ClientCreated -= _onClientCreated;
        Hub.Messages.MessageReceived -= _onMessageReceived;
        _registeredClient?.RemoveCallbackTarget(this);
        _registeredClient = null;
        _lobbyProperties.Clear();
    }

    public void Leave()
    {
        Hub?.Matchmaking.Leave();
        Notification?.Close();
    }

    /// <summary>Joins the invitation's room.</summary>
    public Match? AcceptInvite(MatchInvite invite) => JoinMatch(invite.Room);

    /// <summary>Tells the inviting leader not to invite this player to that room again.</summary>
    public void DeclineInvite(MatchInvite invite) =>
        Hub?.Messages.SendMessage(new MatchmakingDeclineMessage { Room = invite.Room }, invite.Sender);

    public void JoinLobby()
    {
        if (Hub?.Network.Client is not { } client)
        {
            _waitingToJoinLobby = true;
            return;
        }
        RegisterCallbacks(client);
        if (client.State == ClientState.ConnectedToMaster)
        {
            client.JoinLobby(_customLobby);
            _waitingToJoinLobby = false;
        }
        else
        {
            _waitingToJoinLobby = true;
        }
    }

    public void LeaveLobby()
    {
        if (Hub?.Network.Client is { InLobby: true } client)
        {
            client.LeaveLobby();
        }
        _waitingToJoinLobby = false;
    }

    private void RegisterCallbacks(NetworkClient client)
    {
        if (ReferenceEquals(client, _registeredClient))
        {
            return;
        }
        _registeredClient?.RemoveCallbackTarget(this);
        _registeredClient = client;
        client.AddCallbackTarget(this);
    }

    private void OnMessageReceived(Message message)
    {
        if (message is MatchmakingJoinMessage join)
        {
            MatchInviteReceived?.Invoke(new MatchInvite(join.Sender, join.Region, join.Room, join.Started));
        }
    }

    private void Unsubscribe(Match match)
    {
        match.Connected -= _onConnected;
        match.Started -= _onStarted;
        match.Disconnected -= _onDisconnected;
        match.UpdateConfig -= _onUpdateConfig;
    }

    private static void DefaultStartGame(GameInfo info, RaceSetup? race)
    {
        Global.GameInfo = info;
        if (race is not null)
        {
            Global.Loader?.LoadGameplayScene(race.SceneName);
        }
    }

    void IConnectionCallbacks.OnConnected()
    {
    }

    void IConnectionCallbacks.OnConnectedToMaster()
    {
        if (_waitingToJoinLobby && _registeredClient is { } client)
        {
            client.JoinLobby(_customLobby);
            _waitingToJoinLobby = false;
        }
    }

    void IConnectionCallbacks.OnDisconnected(DisconnectCause cause)
    {
    }

    void IConnectionCallbacks.OnRegionListReceived(IReadOnlyList<string> regions)
    {
    }

    void IConnectionCallbacks.OnCustomAuthenticationResponse(IReadOnlyDictionary<string, object> data)
    {
    }

    void IConnectionCallbacks.OnCustomAuthenticationFailed(string debugMessage)
    {
    }

    void IMatchmakingCallbacks.OnCreatedRoom() => HubLog?.Info(ELogGroup.Matchmaking, "Darvok: OnCreatedRoom");

    void IMatchmakingCallbacks.OnCreateRoomFailed(ErrorCode returnCode, string message) => HubLog?.Info(ELogGroup.Matchmaking, "Darvok: OnCreateRoomFailed");

    void IMatchmakingCallbacks.OnJoinedRoom() => HubLog?.Info(ELogGroup.Matchmaking, "Darvok: OnJoinedRoom");

    void IMatchmakingCallbacks.OnJoinRoomFailed(ErrorCode returnCode, string message) => HubLog?.Info(ELogGroup.Matchmaking, "Darvok: OnJoinRoomFailed");

    void IMatchmakingCallbacks.OnJoinRandomFailed(ErrorCode returnCode, string message)
    {
        HubLog?.Info(ELogGroup.Matchmaking, "Darvok: OnJoinRandomFailed");
        // A search the player cancelled still hears its random join fail; it must not make a room then.
        if (Hub is { Matchmaking.IsActive: true })
        {
            CreateFallbackRoom();
        }
    }

    void IMatchmakingCallbacks.OnLeftRoom() => HubLog?.Info(ELogGroup.Matchmaking, "Darvok: OnLeftRoom");
}
