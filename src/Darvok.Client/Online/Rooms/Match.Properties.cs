using Darvok.Realtime.Client;
using Darvok.Realtime.Protocol;

namespace Darvok.Client.Online.Rooms;

public sealed partial class Match
{
    public const string KEY_DISPLAY_NAME = "DisplayName";
    public const string KEY_AI = "AI";
    public const string KEY_MAPS = "Maps";
    public const string KEY_LAPS = "Laps";
    public const string KEY_MAP_ID = "C0";

    private readonly PropertyTable _unsavedProperties = new(16);
    private readonly HashSet<string> _wrongTypeLogged = new(StringComparer.Ordinal);

    /// <summary>The back-end match code (empty until the back end has registered the match).</summary>
    public string DisplayName { get => ReadString(KEY_DISPLAY_NAME); set => SetGameProperty(KEY_DISPLAY_NAME, value); }

    public string AI { get => ReadString(KEY_AI); set => SetGameProperty(KEY_AI, value); }

    /// <summary>Race ids (map indexes as text); the first is the map played.</summary>
    public string[] Maps { get => TryRead<string[]>(KEY_MAPS, out var maps) ? maps : []; set => SetGameProperty(KEY_MAPS, value); }

    public int Laps { get => ReadInt(KEY_LAPS); set => SetGameProperty(KEY_LAPS, value); }

    /// <summary>The room's map index ("C0").</summary>
    public int MapID { get => ReadInt(KEY_MAP_ID); set => SetGameProperty(KEY_MAP_ID, value); }

    /// <summary>Publishes the leader's unsaved game properties in one update.</summary>
    public void SaveCustomProperties()
    {
        if (_unsavedProperties.Count > 0 && IsLeader && Room is { } room)
        {
            room.SetCustomProperties(new PropertyTable(_unsavedProperties));
        }
        _unsavedProperties.Clear();
    }

    public void DiscardUnsavedCustomProperties() => _unsavedProperties.Clear();

    public void SetOpen(bool isOpen)
    {
        _log?.Warning(ELogGroup.Matchmaking, "Match.SetOpen({0})", isOpen);
        Room?.SetIsOpen(isOpen);
    }

    public void SetVisibility(bool isVisible)
    {
        _log?.Warning(ELogGroup.Matchmaking, "Match.SetVisibility({0})", isVisible);
        Room?.SetIsVisible(isVisible);
    }

    public void SetSpectator(bool isSpectator) =>
        Player?.SetCustomProperties(new PropertyTable { [MatchKeys.IS_SPECTATOR] = isSpectator ? true : null });

    public void SetExpectedPlayers(int count)
    {
        if (Room is not { } room)
        {
            return;
        }
        if (count < GetPlayerCount(true))
        {
            _log?.Error(ELogGroup.Matchmaking, "Cannot set max players in the room to {0}, more players are already connected", count);
            return;
        }
        SetGameProperty(MatchKeys.EXPECTED_PLAYERS, count);
        SaveCustomProperties();
        room.SetMaxPlayers(count);
    }

    public bool HasPlayer(string userID) => GetPlayer(userID) is not null;

    /// <summary>The room member with <paramref name="userID"/>, dropped ones included; none when absent.</summary>
    public Player? GetPlayer(string userID)
    {
        if (Room is not { } room || string.IsNullOrEmpty(userID))
        {
            return null;
        }
        foreach (var player in room.Players.Values)
        {
            if (player.UserId == userID)
            {
                return player;
            }
        }
        return null;
    }

    /// <summary>Active members, spectators counted only when asked.</summary>
    public int GetPlayerCount(bool includeSpectators)
    {
        if (Room is not { } room)
        {
            return 0;
        }
        var count = 0;
        foreach (var player in room.Players.Values)
        {
            if (!player.IsInactive && (includeSpectators || !player.CustomProperties.ContainsKey(MatchKeys.IS_SPECTATOR)))
            {
                count++;
            }
        }
        return count;
    }

    public bool IsPlayerSpectator(string userID) => GetPlayer(userID)?.CustomProperties.ContainsKey(MatchKeys.IS_SPECTATOR) ?? false;

    public bool IsPlayerIgnored(string userID) => Has(Matchmaking.GetPlayerIgnoreKey(userID));

    /// <summary>Marks a user as not to be invited back (and frees the seat held for it), or lifts the mark.</summary>
    public void SetIgnorePlayer(string userID, bool ignore)
    {
        if (Room is not { } room || string.IsNullOrEmpty(userID))
        {
            return;
        }
        room.SetCustomProperties(new PropertyTable { [Matchmaking.GetPlayerIgnoreKey(userID)] = ignore ? true : null });
        if (ignore && Array.IndexOf(room.ExpectedUsers, userID) >= 0)
        {
            room.SetExpectedUsers([.. room.ExpectedUsers.Where(u => u != userID)], room.ExpectedUsers);
        }
    }

    private void SetGameProperty(string key, object value)
    {
        // Only the leader writes the room's game properties; anyone else's change is dropped.
        if (IsLeader)
        {
            _unsavedProperties[key] = value;
        }
    }

    private bool Has(string key) => Room?.CustomProperties.ContainsKey(key) ?? false;

    private int ReadInt(string key) => TryRead<int>(key, out var value) ? value : 0;

    private string ReadString(string key) => TryRead<string>(key, out var value) ? value : "";

    /// <summary>A room property of the expected type; one of another type reads as missing and is logged once per key.</summary>
    private bool TryRead<T>(string key, out T value)
    {
        value = default!;
        if (Room is not { } room || !room.CustomProperties.TryGetValue(key, out var stored) || stored is null)
        {
            return false;
        }
        if (stored is T typed)
        {
            value = typed;
            return true;
        }
        if (_wrongTypeLogged.Add(key))
        {
            _log?.Warning(ELogGroup.Matchmaking, "Room property {0} holds a {1} where a {2} is expected; read as missing", key, stored.GetType().Name, typeof(T).Name);
        }
        return false;
    }
}
