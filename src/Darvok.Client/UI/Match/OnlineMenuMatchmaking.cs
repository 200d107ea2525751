/*
 * Serves the menu's matchmaking calls by passing them to GameMatchmaking and turning its answers
 * into null for started or a sentence to show. Alongside that it registers itself as a callback
 * target on the hub's realtime client, at construction or when a client is created later, and
 * keeps the lobby's rooms from the updates that client delivers. RoomsChanged fires after the list
 * has been brought up to date. Dispose must be called to detach from the hub, the service and the
 * client, all of which hold references to this object until then.
 */
using System.Globalization;
using Darvok.Client.Online;
using Darvok.Client.Online.Rooms;
using Darvok.Realtime.Client;
using Darvok.Realtime.Client.Callbacks;
using Darvok.Realtime.Protocol;

namespace Darvok.Client.UI.Match;

/// <summary>
/// The menu's matchmaking on the online services: operations go to the menu scene's <see cref="GameMatchmaking"/>,
/// the room browser's list comes from the lobby of the hub's realtime client.
/// </summary>
public sealed class OnlineMenuMatchmaking : IMenuMatchmaking, ILobbyCallbacks, IDisposable
{
    public const string LEADER_ONLY = "Only the match leader can start the match.";
    public const string NO_MATCH = "You are not in a match.";
    public const string RANKED_ONLY = "Sign in with a wallet that owns a character to play a map.";
    public const string UNKNOWN_FEE = "The joining fee of this map is not known.";
    public const string UNKNOWN_MAP = "This map cannot be played.";

    /// <summary>
    /// The rooms by name, since lobby updates bring only changes; _roomList is the copy handed to
    /// the browser and is refilled from here.
    /// </summary>
    private readonly Dictionary<string, MenuRoom> _rooms = new(StringComparer.Ordinal);
    private readonly List<MenuRoom> _roomList = new(32);
    private readonly Action<NetworkClient> _onClientCreated;
    private NetworkClient? _client;
    private OnlineMenuMatch? _current;
    /// <summary>
    /// Set by the NotEnoughTickets event so that QuickPlayMap can tell this refusal from the
    /// others, which also come back as null.
    /// </summary>
    private bool _ticketsShort;

    public OnlineMenuMatchmaking(GameMatchmaking matchmaking, Services hub)
    {
        Service = matchmaking;
        Hub = hub;
        _onClientCreated = Register;
        Hub.Network.ClientCreated += _onClientCreated;
        Service.NotEnoughTickets += OnNotEnoughTickets;
        if (Hub.Network.Client is { } client)
        {
            Register(client);
        }
    }

    public GameMatchmaking Service { get; }

    public Services Hub { get; }

    public bool IsBusy => Hub.Matchmaking.PendingMatch is not null;

    /// <summary>
    /// Gives the same wrapper for as long as the service keeps the same match.
    /// MenuMatchmakingBinding compares these by reference to notice a new room, so a fresh wrapper
    /// on each read would make it open the lobby again every frame. A match that is not in a room
    /// reads as null.
    /// </summary>
    public IMenuMatch? CurrentMatch
    {
        get
        {
            if (Hub.Matchmaking.CurrentMatch is not { IsInRoom: true } match)
            {
                return null;
            }
            if (!ReferenceEquals(_current?.Match, match))
            {
                _current = new OnlineMenuMatch(match);
            }
            return _current;
        }
    }

    /// <summary>
    /// A connection still being made counts as no problem, so the message appears only when the
    /// client is neither ready nor on its way.
    /// </summary>
    public string? LobbyProblem => Hub.Network.Client is { IsConnectedAndReady: true } || Hub.Network.IsConnecting ? null : "Not connected to the game servers.";

    public bool IsInLobby => _client is { InLobby: true };

    public IReadOnlyList<MenuRoom> Rooms => _roomList;

    public event Action? RoomsChanged;

    public void JoinLobby() => Service.JoinLobby();

    public void LeaveLobby() => Service.LeaveLobby();

    public string? QuickPlay() => Service.QuickPlay() is null ? NotConnectedMatchmaking.NOT_CONNECTED : null;

    /// <summary>A refusal for want of tickets is shown by the tickets dialog, so it returns no words of its own.</summary>
    public string? QuickPlayMap(string mapId)
    {
        if (!int.TryParse(mapId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            return UNKNOWN_MAP;
        }
        // Cleared before the call because the event handler sets it while the call runs; a value
        // left from an earlier attempt would hide the reason for this refusal.
        _ticketsShort = false;
        if (Service.QuickPlayMap(id) is not null || _ticketsShort)
        {
            return null;
        }
        // Reached only when nothing started and tickets were not the cause: a player able to play
        // ranked is told that the fee is unknown, anyone else what ranked play requires.
        return Service.Backend is { CanPlayRanked: true } ? UNKNOWN_FEE : RANKED_ONLY;
    }

    public string? JoinMatch(string roomName) => Service.JoinMatch(roomName) is null ? NotConnectedMatchmaking.NOT_CONNECTED : null;

    public string? CreateMatch(MenuMatchRequest request)
    {
        var created = Service.CreateMatch(new MatchRequest
        {
            Type = EMatchRequestType.Create,
            Room = request.RoomName,
            DisplayName = request.DisplayName,
            AI = request.AI,
            Races = [request.MapId],
            Laps = request.Laps,
            IsVisible = request.IsPublic,
            ExpectedPlayers = request.ExpectedPlayers,
            AutoStart = false,
        });
        return created is null ? NotConnectedMatchmaking.NOT_CONNECTED : null;
    }

    public string? StartMatch()
    {
        // The room is checked before leadership, so a player outside a room reads NO_MATCH and not
        // LEADER_ONLY.
        if (Hub.Matchmaking.CurrentMatch is not { IsInRoom: true } match)
        {
            return NO_MATCH;
        }
        if (!match.IsLeader)
        {
            return LEADER_ONLY;
        }
        Service.StartMatch(match);
        return null;
    }

    public void Leave() => Service.Leave();

    public void Dispose()
    {
        // Detached from the hub first, so that no newly created client can register this object
        // again after its callbacks are removed.
        Hub.Network.ClientCreated -= _onClientCreated;
        Service.NotEnoughTickets -= OnNotEnoughTickets;
        _client?.RemoveCallbackTarget(this);
        _client = null;
    }

    /// <summary>A lobby room as the browser lists it; properties that are missing or of another type read as defaults.</summary>
    public static MenuRoom ToMenuRoom(RoomInfo info)
    {
        var properties = info.CustomProperties;
        var maps = properties.TryGetValue(Online.Rooms.Match.KEY_MAPS, out var m) && m is string[] list ? list : [];
        // The started flag counts only as a non-zero int: 1 reads as started, while 0, a missing
        // key or a bool reads as not started.
        var started = properties.TryGetValue(MatchKeys.MATCH_STARTED, out var s) && s is int flag && flag != 0;
        return new MenuRoom(info.Name, Text(properties, Online.Rooms.Match.KEY_DISPLAY_NAME), info.PlayerCount, info.MaxPlayers, maps,
            Text(properties, Online.Rooms.Match.KEY_AI), properties.TryGetValue(Online.Rooms.Match.KEY_LAPS, out var l) && l is int laps ? laps : 0, started);
    }

    private static string Text(PropertyTable properties, string key) => properties.TryGetValue(key, out var value) && value is string text ? text : "";

    private void OnNotEnoughTickets() => _ticketsShort = true;

    /// <summary>
    /// Moves the lobby callbacks to the given client. The old one is let go first, so only one
    /// client feeds the room list, and a repeated client is ignored to avoid registering twice.
    /// </summary>
    private void Register(NetworkClient client)
    {
        if (ReferenceEquals(client, _client))
        {
            return;
        }
        _client?.RemoveCallbackTarget(this);
        _client = client;
        client.AddCallbackTarget(this);
    }

    /// <summary>
    /// Run on joining as well as leaving, so rooms from an earlier lobby stay do not mix with the
    /// new list.
    /// </summary>
    private void ClearRooms()
    {
        _rooms.Clear();
        _roomList.Clear();
        RoomsChanged?.Invoke();
    }

    void ILobbyCallbacks.OnJoinedLobby() => ClearRooms();

    void ILobbyCallbacks.OnLeftLobby() => ClearRooms();

    /// <summary>
    /// Merges a partial update: with A and B known, an update that removes A and carries C leaves B
    /// and C. A room already known is replaced whole by its new entry.
    /// </summary>
    void ILobbyCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList)
    {
        foreach (var info in roomList)
        {
            if (info.RemovedFromList)
            {
                _rooms.Remove(info.Name);
            }
            else
            {
                _rooms[info.Name] = ToMenuRoom(info);
            }
        }
        _roomList.Clear();
        _roomList.AddRange(_rooms.Values);
        RoomsChanged?.Invoke();
    }
}
