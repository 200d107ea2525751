/*
 * Drives one request through its room by polling. After Initialize, repeated calls to Tick compare
 * the network's client and room with the last known state, raise the events, and run the steps for
 * synchronizing, inviting, counting down and starting. Members share state through the room's
 * custom properties: the leader writes the countdown and the automatic start, and everyone reads
 * them back. Start therefore only publishes the start, and each member, the starter too, turns
 * HasStarted on when CheckStart sees it in the room. Deinitialize drops the subscribers and leaves
 * the room.
 */
using Darvok.Client.Online.Messaging;
using Darvok.Realtime.Client;
using Darvok.Realtime.Protocol;

namespace Darvok.Client.Online.Rooms;

/// <summary>
/// Follows the room of one request: enters it again after a lost connection, keeps the local
/// player's properties, invites missing players, counts the fill time-out down, starts a room that
/// starts by itself, and hands every member the same configuration at the start.
/// </summary>
public sealed partial class Match
{
    public const float INTERVAL_UPDATE_START = 1.0f;
    public const float INTERVAL_INVITE_MISSING_PLAYERS = 1.0f;
    /// <summary>
    /// FILL_TIMEOUT drops by 1 per interval, so a value of 30 lasts about 30 intervals; changing
    /// this rescales the time-out.
    /// </summary>
    public const float INTERVAL_UPDATE_TIMEOUT = 1;

    private readonly Action<Message> _onMessageReceived;
    private Log? _log;
    private Network? _network;
    private Messages? _messages;
    private Matchmaking? _matchmaking;
    /// <summary>
    /// The client followed since the last Tick. Room, IsLeader and Player read from it, so they
    /// move to a new client only when Tick notices it.
    /// </summary>
    private NetworkClient? _client;
    private double _nextInviteTime;
    private double _nextStartCheckTime;
    private double _nextTimeoutTime;
    /// <summary>
    /// Cleared on a client change, outside a room and at the start, so that SynchronizeProperties
    /// runs again; otherwise it runs once per stay in a room.
    /// </summary>
    private bool _propertiesSynchronized;

    /// <summary>Checks the request: an invalid one throws and makes no match.</summary>
    public Match(MatchRequest request)
    {
        MatchRequest.Validate(request);
        // Kept by reference: SwitchToRejoin later changes the caller's own object.
        Request = request;
        _onMessageReceived = OnMessageReceived;
    }

    public MatchRequest Request { get; }
    /// <summary>
    /// This and the other start settings are copies taken by SynchronizeProperties; a later change
    /// in the room shows here only after the next synchronization.
    /// </summary>
    public int MinStartPlayers { get; private set; }
    public int ExpectedPlayers { get; private set; }
    public int ExtraSlots { get; private set; }
    public int FillTimeout { get; private set; }
    /// <summary>
    /// Changes only in Tick, together with the connection events, while IsInRoom follows the client
    /// at once.
    /// </summary>
    public bool IsConnected { get; private set; }
    public bool IsSpectator { get; private set; }
    public bool HasTimeout { get; private set; }
    public bool HasStarted { get; private set; }
    public bool AutoStart { get; private set; }

    /// <summary>The configuration read from the room at the start.</summary>
    public MatchConfig? Config { get; private set; }
    public float TimeConnected { get; private set; }
    public float TimeConnecting { get; private set; }

    public bool IsInRoom => _client is { InRoom: true };

    /// <summary>The local player is the room's master client.</summary>
    public bool IsLeader => _client?.LocalPlayer is { IsMasterClient: true };
    public Player? Player => _client?.LocalPlayer;
    public Room? Room => _client is { InRoom: true } client ? client.CurrentRoom : null;
    public bool IsOpen => Room?.IsOpen ?? false;
    public bool IsVisible => Room?.IsVisible ?? false;

    /// <summary>Raised on the starting client with the configuration to complete before it is published.</summary>
    public event Action<Match, MatchConfig>? UpdateConfig;
    public event Action<Match>? Connected;
    public event Action<Match>? Reconnected;
    public event Action<Match>? Disconnected;
    public event Action<Match>? Updated;
    public event Action<Match>? Started;

    /// <summary>
    /// Usable only after Initialize, which sets _matchmaking.
    /// </summary>
    private double Now => _matchmaking!.Time.RealTime;

    private string LocalUserID => _client?.UserId ?? _network?.UserID ?? "";

    /// <summary>
    /// Call once before the first Tick; a second call would subscribe the message handler twice.
    /// The client may still be null, as Tick picks up a later one.
    /// </summary>
    public void Initialize(Log log, Network network, Messages messages, Matchmaking matchmaking)
    {
        _log = log;
        _network = network;
        _messages = messages;
        _matchmaking = matchmaking;
        _client = network.Client;
        messages.MessageReceived += _onMessageReceived;
    }

    public void Deinitialize()
    {
        if (_messages is not null)
        {
            _messages.MessageReceived -= _onMessageReceived;
        }
        // Cleared before Leave, so subscribers hear nothing of the departure.
        UpdateConfig = null;
        Connected = null;
        Reconnected = null;
        Disconnected = null;
        Updated = null;
        Started = null;
        Leave();
    }

    /// <summary>Starts the match: only in the room and before the start. The start shows on every member, this one too, once the room says so.</summary>
    public void Start()
    {
        if (Room is not { } room || HasStarted)
        {
            return;
        }
        byte[]? configuration = null;
        // Without readable MATCH_DATA the configuration stays null, UpdateConfig is not raised,
        // and the members start with no Config.
        if (TryRead<byte[]>(MatchKeys.MATCH_DATA, out var data))
        {
            _log?.Info(ELogGroup.Matchmaking, "Updating Config");
            var config = new MatchConfig();
            config.Deserialize(data);
            // Must run before Serialize, or the handlers' changes would not be published.
            UpdateConfig?.Invoke(this, config);
            configuration = config.Serialize();
        }
        var players = GetPlayerCount(false);
        var spectators = GetPlayerCount(true) - players;
        _log?.Info(ELogGroup.Matchmaking, "Starting match! Players: {0} Spectators: {1}", players, spectators);
        WriteStart(room, configuration);
    }

    /// <summary>
    /// The start handshake's one write: the final configuration, the started flag and "MatchReady" in one update that
    /// applies only while nobody wrote "SkipCAS". Every member starts once the room shows it.
    /// </summary>
    public static bool WriteStart(Room room, byte[]? configuration)
    {
        ArgumentNullException.ThrowIfNull(room);
        // One update keeps MATCH_READY from showing before the configuration that CheckStart reads
        // along with it.
        return room.SetCustomProperties(new PropertyTable
        {
            [MatchKeys.FILL_TIMEOUT] = 0,
            [MatchKeys.MATCH_CONFIG] = configuration,
            [MatchKeys.MATCH_STARTED] = 1,
            [MatchKeys.MATCH_READY] = true,
        }, SkipCas());
    }

    /// <summary>The configuration a started room carries, once it shows "MatchReady"; none before or without one.</summary>
    public static byte[]? StartedConfiguration(Room room)
    {
        ArgumentNullException.ThrowIfNull(room);
        // Null does not tell a room that has not started from one started without a configuration.
        return room.CustomProperties.ContainsKey(MatchKeys.MATCH_READY)
            && room.CustomProperties.TryGetValue(MatchKeys.MATCH_CONFIG, out var config) && config is byte[] bytes
            ? bytes
            : null;
    }

    public void Tick()
    {
        var client = _network?.Client;
        // A reconnection makes a new client, so the properties must be sent and read again.
        // IsConnected is left alone: Disconnected follows below only if the new client is not in a
        // room.
        if (!ReferenceEquals(client, _client))
        {
            _client = client;
            _propertiesSynchronized = false;
            TimeConnected = 0f;
            _log?.Warning(ELogGroup.Matchmaking, "Network client changed!");
        }
        var deltaTime = _matchmaking?.Time.UnscaledDeltaTime ?? 0f;
        if (Room is not null)
        {
            TimeConnected += deltaTime;
            TimeConnecting = 0f;
            if (!IsConnected)
            {
                IsConnected = true;
                // Depends on the start, not on earlier connections: a drop before the start raises
                // Connected a second time.
                if (HasStarted)
                {
                    _log?.Warning(ELogGroup.Matchmaking, "Reconnected!");
                    Reconnected?.Invoke(this);
                }
                else
                {
                    _log?.Warning(ELogGroup.Matchmaking, "Connected!");
                    Connected?.Invoke(this);
                }
            }
            // A handler may have left the room.
            if (Room is null)
            {
                // IsConnected stays true here, so the next Tick outside a room raises
                // Disconnected.
                return;
            }
            SwitchToRejoin();
            // Must precede the countdown and the start check, which use the time-out due time and
            // the player limits it sets.
            SynchronizeProperties();
            InviteMissingPlayers();
            if (!HasStarted)
            {
                UpdateFillTimeout();
                CheckStart();
                // CheckStart may just have started the match; Updated is then not raised in the
                // same tick as Started.
                if (!HasStarted)
                {
                    Updated?.Invoke(this);
                }
            }
            return;
        }
        TimeConnecting += deltaTime;
        _propertiesSynchronized = false;
        TimeConnected = 0f;
        if (IsConnected)
        {
            IsConnected = false;
            _log?.Warning(ELogGroup.Matchmaking, "Disconnected!");
            Disconnected?.Invoke(this);
        }
    }

    private void Leave()
    {
        if (_client is not { InRoom: true } client)
        {
            return;
        }
        // Written while still in the room, so the leader stops inviting this player and the held
        // seat is freed. SynchronizeProperties lifts the mark if the player returns.
        SetIgnorePlayer(LocalUserID, true);
        _log?.Warning(ELogGroup.Matchmaking, "Match.Leave()");
        client.LeaveRoom();
    }

    private void SwitchToRejoin()
    {
        var room = Room!;
        // Keeps the request when the player is alone in a room that would not outlast a
        // disconnection: with one player and an EmptyRoomTtl of 0 a Create stays a Create, with
        // two players it becomes a Join by room name.
        if (Request.Type == EMatchRequestType.Join || (room.PlayerCount <= 1 && room.EmptyRoomTtl < 1))
        {
            return;
        }
        _log?.Info(ELogGroup.Matchmaking, "Switching match request type: {0} => {1} to reconnect in case of unexpected disconnect", Request.Type, EMatchRequestType.Join);
        Request.Type = EMatchRequestType.Join;
        Request.Room = room.Name;
        Request.ExpectedUserIDs.Clear();
    }

    private void SynchronizeProperties()
    {
        if (_propertiesSynchronized || Player is not { } player)
        {
            return;
        }
        if (Request.PlayerProperties.Count > 0)
        {
            player.SetCustomProperties(new PropertyTable(Request.PlayerProperties));
        }
        if (IsPlayerIgnored(LocalUserID))
        {
            SetIgnorePlayer(LocalUserID, false);
        }
        if (player.CustomProperties.ContainsKey(MatchKeys.IS_SPECTATOR) != Request.IsSpectator)
        {
            SetSpectator(Request.IsSpectator);
        }
        MinStartPlayers = ReadInt(MatchKeys.MIN_START_PLAYERS);
        ExpectedPlayers = ReadInt(MatchKeys.EXPECTED_PLAYERS);
        ExtraSlots = ReadInt(MatchKeys.EXTRA_SLOTS);
        IsSpectator = player.CustomProperties.ContainsKey(MatchKeys.IS_SPECTATOR);
        HasTimeout = Has(MatchKeys.HAS_TIMEOUT);
        AutoStart = Has(MatchKeys.AUTO_START);
        if (HasTimeout)
        {
            FillTimeout = ReadInt(MatchKeys.FILL_TIMEOUT);
            // Gives the first value a full interval before this member, if leader, lowers it.
            _nextTimeoutTime = Now + INTERVAL_UPDATE_TIMEOUT;
        }
        _propertiesSynchronized = true;
        _log?.Info(ELogGroup.Matchmaking, "Synchronized room properties");
    }

    private void InviteMissingPlayers()
    {
        // Only the leader invites, so members do not send duplicates. Tick calls this after the
        // start as well, which brings dropped players back into a running match.
        if (!IsLeader || Now < _nextInviteTime || _matchmaking is null)
        {
            return;
        }
        _nextInviteTime = Now + INTERVAL_INVITE_MISSING_PLAYERS;
        var room = Room!;
        foreach (var userID in room.ExpectedUsers)
        {
            // A dropped member is still found by GetPlayer but is inactive, so it is invited
            // again; ignored users and active members are skipped.
            if (string.IsNullOrEmpty(userID) || IsPlayerIgnored(userID) || GetPlayer(userID) is { IsInactive: false })
            {
                continue;
            }
            _matchmaking.SendMessage(new MatchmakingJoinMessage { Region = _client!.CurrentRegion, Room = room.Name, Started = HasStarted }, userID);
        }
    }

    private void UpdateFillTimeout()
    {
        if (!Has(MatchKeys.HAS_TIMEOUT))
        {
            return;
        }
        HasTimeout = true;
        FillTimeout = ReadInt(MatchKeys.FILL_TIMEOUT);
        // The leader writes 29 over 30 and FillTimeout follows when the room shows it. The
        // countdown stops at 0, which CheckStart takes as expired; a missing value reads as 0 too.
        if (FillTimeout >= 1 && IsLeader && Now >= _nextTimeoutTime)
        {
            _nextTimeoutTime = Now + INTERVAL_UPDATE_TIMEOUT;
            Room!.SetCustomProperties(new PropertyTable { [MatchKeys.FILL_TIMEOUT] = FillTimeout - 1 }, SkipCas());
        }
    }

    private void CheckStart()
    {
        // Checked on every member and before the leader's throttle, so all of them follow the
        // room's flag.
        if (Has(MatchKeys.MATCH_READY))
        {
            if (TryRead<byte[]>(MatchKeys.MATCH_CONFIG, out var data))
            {
                // Forces a fresh copy of the room's settings, so handlers of Started see the
                // values as they stand at the start.
                _propertiesSynchronized = false;
                SynchronizeProperties();
                var config = new MatchConfig();
                config.Deserialize(data);
                Config = config;
                _log?.Info(ELogGroup.Matchmaking, "Config loaded!");
            }
            _log?.Info(ELogGroup.Matchmaking, "Match started!");
            // Set before the event, so a handler sees a started match and a call to Start from it
            // does nothing.
            HasStarted = true;
            Started?.Invoke(this);
            return;
        }
        if (Now < _nextStartCheckTime || !IsLeader || !Has(MatchKeys.AUTO_START))
        {
            return;
        }
        _nextStartCheckTime = Now + INTERVAL_UPDATE_START;
        var players = GetPlayerCount(false);
        // Any one condition is enough, and spectators do not count. With 4 expected and a minimum
        // of 2, two players start the match; a minimum of 0 switches that condition off, while an
        // expected count of 0 is met at once.
        if ((HasTimeout && FillTimeout == 0) || players >= ExpectedPlayers || (MinStartPlayers >= 1 && players >= MinStartPlayers))
        {
            // Only writes to the room; until MATCH_READY shows there, the leader tries again each
            // interval.
            Start();
        }
    }

    private void OnMessageReceived(Message message)
    {
        // A decline naming another room is dropped. Otherwise the sender is marked ignored, which
        // ends the invitations and frees the seat.
        if (message is MatchmakingDeclineMessage decline && Room is { } room && decline.Room == room.Name)
        {
            SetIgnorePlayer(decline.Sender, true);
        }
    }

    /// <summary>
    /// A null expected value makes the update apply only while the key is absent.
    /// </summary>
    private static PropertyTable SkipCas() => new() { [MatchKeys.SKIP_CAS] = null };
}
