/*
 * Drives the client from its present room to the one the newest request asks for, as a small state
 * machine advanced by Tick. Run only stores a pending match; a later Tick with a ready client
 * tears down the current match, waits until the client is outside any room, and then promotes and
 * initialises the pending one. SynchronizeRoom compares the current match with the client's room
 * state and issues a leave, join or create when they disagree, repeating it at intervals until
 * they agree. Initialize must come first, since the other steps use the hub's log, network,
 * messages and clock.
 */
using Darvok.Client.Online.Messaging;
using Darvok.Realtime.Client;
using Darvok.Realtime.Protocol;

namespace Darvok.Client.Online.Rooms;

/// <summary>
/// Turns a <see cref="MatchRequest"/> into a room and a <see cref="Match"/> that follows it, issuing
/// room operations at most every <see cref="ROOM_OPERATION_DELAY"/> seconds. At most one current and
/// one pending match.
/// </summary>
public sealed class Matchmaking : IService
{
    public const float ROOM_OPERATION_DELAY = 0.5f;

    private Services _services = null!;
    private Log _log = null!;
    /// <summary>
    /// Earliest real time for the next operation. Leaving and entering share it: after a leave at
    /// 12.0 s, a join can go out from 12.5 s on.
    /// </summary>
    private double _nextRoomOperationTime;

    public Match? CurrentMatch { get; private set; }

    public Match? PendingMatch { get; private set; }

    /// <summary>
    /// Stays true during a hand-over, when the current match is already gone but the pending one
    /// still waits for the old room to be left.
    /// </summary>
    public bool IsActive => CurrentMatch is not null || PendingMatch is not null;

    /// <summary>Names created random rooms when it yields a non-empty name; otherwise a new GUID is the name.</summary>
    public Func<string?>? CreateRoomName { get; set; }

    internal ServiceTime Time => _services.Time;

    public void Initialize(Services serviceProvider)
    {
        _services = serviceProvider;
        _log = serviceProvider.Log;
    }

    /// <summary>
    /// The hub deinitialises in reverse creation order, so the network and message services have
    /// not been deinitialised yet when the current match is torn down here.
    /// </summary>
    public void Deinitialize()
    {
        Leave();
    }

    /// <summary>Checks the request and makes it the pending match; the current one is left once the pending one can take over.</summary>
    public Match Run(MatchRequest request)
    {
        var match = new Match(request);
        PendingMatch = match;
        return match;
    }

    /// <summary>
    /// Replaces a match that is still pending; that one was never initialised by this class, so it
    /// needs no teardown. No network call happens here, so this works before the client is
    /// connected.
    /// </summary>
    public Match Run(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        PendingMatch = match;
        return match;
    }

    /// <summary>
    /// Drops the matches without contacting the server. The room itself is left by SynchronizeRoom,
    /// on a later Tick that finds the client in a room with no current match.
    /// </summary>
    public void Leave()
    {
        if (CurrentMatch is null && PendingMatch is null)
        {
            return;
        }
        _log.Warning(ELogGroup.Matchmaking, "Leave()");
        CurrentMatch?.Deinitialize();
        CurrentMatch = null;
        PendingMatch = null;
    }

    /// <summary>Sends a private kind to one user; channel kinds are refused.</summary>
    public bool SendMessage(Message message, string userID)
    {
        if (!message.IsPrivate)
        {
            throw new NotSupportedException("Only private message can be sent to player! " + message.Type);
        }
        return _services.Messages.SendMessage(message, userID);
    }

    public static string GetPlayerIgnoreKey(string userID) => MatchKeys.PLAYER_IGNORE_PREFIX + userID;

    public void Tick()
    {
        // Without a ready client the hand-over and room operations pause, and a pending match
        // keeps waiting.
        if (_services.Network.Client is { IsConnectedAndReady: true } client)
        {
            if (PendingMatch is not null)
            {
                // Clearing the current match is what makes SynchronizeRoom leave the old room. On
                // later ticks of the same wait it is already null, so the teardown runs once.
                CurrentMatch?.Deinitialize();
                CurrentMatch = null;
                // Promotion waits until the client is outside a room, because SynchronizeRoom
                // takes being in a room as proof that the current match has its room and would
                // never issue the join.
                if (!client.InRoom)
                {
                    CurrentMatch = PendingMatch;
                    PendingMatch = null;
                    _log.Info(ELogGroup.Matchmaking, "Processing new Match");
                    CurrentMatch.Initialize(_log, _services.Network, _services.Messages, this);
                }
            }
            SynchronizeRoom(client);
        }
        // Runs even while the client is disconnected, and after SynchronizeRoom, so a match
        // promoted in this tick also gets its first update now.
        CurrentMatch?.Tick();
    }

    private void SynchronizeRoom(NetworkClient client)
    {
        var now = Time.RealTime;
        if (now < _nextRoomOperationTime)
        {
            return;
        }
        var match = CurrentMatch;
        if (match is null)
        {
            if (client.InRoom)
            {
                _log.Info(ELogGroup.Matchmaking, "TryLeaveRoom()");
                _nextRoomOperationTime = now + ROOM_OPERATION_DELAY;
                client.LeaveRoom();
            }
            return;
        }
        // The goal is reached, so nothing is sent. Should the client drop out of the room later,
        // the request below is issued again.
        if (client.InRoom)
        {
            return;
        }
        var request = match.Request;
        var userID = client.UserId;
        // Set before the call, so an attempt that throws is spaced out like any other. No result
        // is read here: a failed attempt shows only as the client still being outside a room, and
        // is repeated after the delay.
        _nextRoomOperationTime = now + ROOM_OPERATION_DELAY;
        switch (request.Type)
        {
            case EMatchRequestType.Join:
                _log.Info(ELogGroup.Matchmaking, "TryJoinRoom(), Room: {0}", request.Room);
                client.JoinRoom(new EnterRoomParams { RoomName = request.Room ?? "", PlayerProperties = PlayerProperties(request) });
                break;
            case EMatchRequestType.Create:
                _log.Info(ELogGroup.Matchmaking, "TryCreateRoom(), Room: {0}", request.Room);
                client.CreateRoom(CreateParams(request, request.Room ?? "", userID, withExtraSlots: false));
                break;
            case EMatchRequestType.JoinOrCreate:
                _log.Info(ELogGroup.Matchmaking, "TryJoinOrCreateRoom(), Room: {0}", request.Room);
                client.JoinOrCreateRoom(CreateParams(request, request.Room ?? "", userID, withExtraSlots: true));
                break;
            case EMatchRequestType.JoinRandom:
                _log.Info(ELogGroup.Matchmaking, "TryJoinRandomRoom()");
                client.JoinRandomRoom(RandomParams(request, userID, request.ExpectedPlayers));
                break;
            case EMatchRequestType.CreateRandom:
            {
                var name = RandomRoomName();
                _log.Info(ELogGroup.Matchmaking, "TryCreateRandomRoom(), Room: {0}", name);
                client.CreateRoom(CreateParams(request, name, userID, withExtraSlots: true));
                break;
            }
            case EMatchRequestType.JoinOrCreateRandom:
                _log.Info(ELogGroup.Matchmaking, "TryJoinOrCreateRandomRoom()");
                // Passes 0 as the expected maximum, unlike JoinRandom, but the filter still
                // demands an equal ExpectedPlayers property. The second argument describes the
                // room to create if none is found.
                client.JoinRandomOrCreateRoom(RandomParams(request, userID, 0), CreateParams(request, RandomRoomName(), userID, withExtraSlots: true));
                break;
            default:
                throw new NotSupportedException($"Match request type {request.Type}");
        }
    }

    /// <summary>
    /// Evaluated anew for each attempt, so a retry can carry a different name. A missing delegate,
    /// null and an empty string all lead to the GUID.
    /// </summary>
    private string RandomRoomName() => CreateRoomName?.Invoke() is { Length: > 0 } name ? name : Guid.NewGuid().ToString();

    private static PropertyTable PlayerProperties(MatchRequest request)
    {
        var properties = new PropertyTable(request.PlayerProperties);
        if (request.IsSpectator)
        {
            // Written only for spectators; other players simply lack the key.
            properties[MatchKeys.IS_SPECTATOR] = true;
        }
        return properties;
    }

    private static string[] ExpectedUsers(MatchRequest request, string userID)
    {
        // The local user comes first, then the requested ones without blanks or repeats: user "a"
        // with the list "b", "", "a", "b" gives "a", "b".
        var users = new List<string>(request.ExpectedUserIDs.Count + 1) { userID };
        foreach (var user in request.ExpectedUserIDs)
        {
            if (!string.IsNullOrEmpty(user) && !users.Contains(user))
            {
                users.Add(user);
            }
        }
        return [.. users];
    }

    /// <summary>
    /// With 4 expected players and 2 extra slots, the room's limit is 6 when withExtraSlots is true
    /// and 4 when it is false. The extra slot count is published as a property in both cases.
    /// </summary>
    private EnterRoomParams CreateParams(MatchRequest request, string roomName, string userID, bool withExtraSlots)
    {
        // A fresh table keeps the keys added below out of the request. The caller's entries go in
        // first so that the match keys win over entries of the same name.
        var properties = new PropertyTable();
        foreach (var (key, value) in request.RoomProperties)
        {
            properties[key] = value;
        }
        properties[MatchKeys.MATCHMAKING] = true;
        properties[MatchKeys.MIN_START_PLAYERS] = request.MinStartPlayers;
        properties[MatchKeys.EXPECTED_PLAYERS] = request.ExpectedPlayers;
        properties[MatchKeys.EXTRA_SLOTS] = request.ExtraSlots;
        properties[MatchKeys.MATCH_STARTED] = 0;
        if (request.FillTimeout >= 1)
        {
            properties[MatchKeys.HAS_TIMEOUT] = true;
            properties[MatchKeys.FILL_TIMEOUT] = request.FillTimeout;
        }
        if (request.AutoStart)
        {
            properties[MatchKeys.AUTO_START] = true;
        }
        if (request.Config is { } config)
        {
            properties[MatchKeys.MATCH_DATA] = config.Serialize();
        }
        // Overrides a value the caller may have supplied for the creator's own ignore key; the
        // loop below then removes the key. ToList there completes the search before Remove changes
        // the table.
        properties[GetPlayerIgnoreKey(userID)] = null;
        // A created room has no keys to delete: keys set to none are left out.
        foreach (var key in properties.Where(p => p.Value is null).Select(p => p.Key).ToList())
        {
            properties.Remove(key);
        }
        // Includes both keys that RandomParams filters on. Caller keys are appended unless already
        // listed.
        var lobbyKeys = new List<string> { MatchKeys.MATCHMAKING, MatchKeys.EXPECTED_PLAYERS, MatchKeys.MATCH_STARTED };
        foreach (var key in request.RoomPropertiesForLobby)
        {
            if (!lobbyKeys.Contains(key))
            {
                lobbyKeys.Add(key);
            }
        }
        return new EnterRoomParams
        {
            RoomName = roomName,
            Lobby = request.TypedLobby,
            ExpectedUsers = ExpectedUsers(request, userID),
            PlayerProperties = PlayerProperties(request),
            RoomOptions = new RoomOptions
            {
                IsOpen = request.IsOpen,
                IsVisible = request.IsVisible,
                MaxPlayers = request.ExpectedPlayers + (withExtraSlots ? request.ExtraSlots : 0),
                PublishUserId = true,
                CustomRoomProperties = properties,
                CustomRoomPropertiesForLobby = [.. lobbyKeys],
                Plugins = string.IsNullOrEmpty(request.Plugin) ? [] : [request.Plugin],
            },
        };
    }

    private static JoinRandomRoomParams RandomParams(MatchRequest request, string userID, int expectedMaxPlayers)
    {
        // The two assignments replace caller values under the same keys, so a random join cannot
        // be widened to rooms without the matchmaking mark or with another player count.
        var expected = new PropertyTable(request.ExpectedRoomProperties)
        {
            [MatchKeys.MATCHMAKING] = true,
            [MatchKeys.EXPECTED_PLAYERS] = request.ExpectedPlayers,
        };
        return new JoinRandomRoomParams
        {
            ExpectedCustomRoomProperties = expected,
            ExpectedMaxPlayers = expectedMaxPlayers,
            MatchingType = request.MatchmakingMode,
            Lobby = request.TypedLobby,
            SqlLobbyFilter = request.SQLLobbyFilter ?? "",
            ExpectedUsers = ExpectedUsers(request, userID),
        };
    }
}
