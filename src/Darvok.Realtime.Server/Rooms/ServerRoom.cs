using Darvok.Networking;
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Server.Lobbies;
using Darvok.Realtime.Server.Plugins;

namespace Darvok.Realtime.Server.Rooms;

/// <summary>Sends plug-in bytes to one actor of a room, or to every active one for actor 0.</summary>
internal delegate bool PluginSender(ServerRoom room, int actorNumber, ReadOnlySpan<byte> data, ChannelKind channel);

/// <summary>
/// One room: its settings, custom properties (with the lobby-visible subset kept beside them),
/// actors in actor-number order, held seats and plug-ins. Touched only on the server loop.
/// </summary>
internal sealed class ServerRoom : IRoomPluginContext
{
    private readonly PluginSender _sendPluginData;
    private readonly List<int> _activeNumbers = [];

    public ServerRoom(string name, ServerLobby lobby, RoomOptions options, long sequence, PluginSender sendPluginData)
    {
        Name = name;
        Lobby = lobby;
        Sequence = sequence;
        IsOpen = options.IsOpen;
        IsVisible = options.IsVisible;
        MaxPlayers = options.MaxPlayers;
        EmptyRoomTtl = options.EmptyRoomTtl;
        PlayerTtl = options.PlayerTtl;
        PublishUserId = options.PublishUserId;
        LobbyKeys = [.. options.CustomRoomPropertiesForLobby.Distinct(StringComparer.Ordinal)];
        PluginNames = options.Plugins;
        foreach (var (key, value) in options.CustomRoomProperties)
        {
            if (value is not null)
            {
                SetProperty(key, value);
            }
        }
        _sendPluginData = sendPluginData;
    }

    public string Name { get; }
    public ServerLobby Lobby { get; }

    /// <summary>Creation order, the fill-room order of random joins.</summary>
    public long Sequence { get; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    public int MaxPlayers { get; set; }
    public int EmptyRoomTtl { get; }
    public int PlayerTtl { get; }
    public bool PublishUserId { get; }
    public string[] LobbyKeys { get; }
    public string[] PluginNames { get; }
    public PropertyTable Properties { get; } = [];

    /// <summary>The lobby-visible subset of <see cref="Properties"/>, what the room list shows.</summary>
    public PropertyTable LobbyProperties { get; } = [];

    /// <summary>The same values by the lobby's slot numbers, what random joins and filters read.</summary>
    public object?[] LobbySlots { get; private set; } = [];
    public List<RoomActor> Actors { get; } = [];
    public List<string> ExpectedUsers { get; } = [];
    public List<IRoomPlugin> Plugins { get; } = [];
    public int NextActorNumber { get; set; } = 1;
    public int MasterActorNumber { get; set; }

    /// <summary>When the last active player went (server clock), while no one is active.</summary>
    public long? EmptySince { get; set; }

    /// <summary>In the lobby's last sent list.</summary>
    public bool IsListed { get; set; }

    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var actor in Actors)
            {
                if (actor.IsActive)
                {
                    count++;
                }
            }
            return count;
        }
    }

    public string RoomName => Name;

    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;

    public IReadOnlyList<int> ActiveActorNumbers
    {
        get
        {
            _activeNumbers.Clear();
            foreach (var actor in Actors)
            {
                if (actor.IsActive)
                {
                    _activeNumbers.Add(actor.Number);
                }
            }
            return _activeNumbers;
        }
    }

    public RoomActor? FindActor(int number)
    {
        foreach (var actor in Actors)
        {
            if (actor.Number == number)
            {
                return actor;
            }
        }
        return null;
    }

    public RoomActor? FindActorByUser(string userId)
    {
        foreach (var actor in Actors)
        {
            if (string.Equals(actor.UserId, userId, StringComparison.Ordinal))
            {
                return actor;
            }
        }
        return null;
    }

    /// <summary>
    /// Whether <paramref name="userId"/> fits in, holding seats for <paramref name="moreExpected"/> too:
    /// every actor and every expected user not yet in the room takes a seat. Allocates nothing.
    /// </summary>
    public bool HasSeatFor(string userId, IReadOnlyList<string> moreExpected, int hardLimit)
    {
        var limit = MaxPlayers <= 0 ? hardLimit : Math.Min(MaxPlayers, hardLimit);
        var seats = Actors.Count + 1;
        foreach (var expected in ExpectedUsers)
        {
            if (!string.Equals(expected, userId, StringComparison.Ordinal) && FindActorByUser(expected) is null)
            {
                seats++;
            }
        }
        for (var i = 0; i < moreExpected.Count; i++)
        {
            var expected = moreExpected[i];
            if (expected.Length > 0 && !string.Equals(expected, userId, StringComparison.Ordinal) && !ExpectedUsers.Contains(expected) && FindActorByUser(expected) is null)
            {
                seats++;
            }
        }
        return seats <= limit;
    }

    public bool IsExpected(string userId) => ExpectedUsers.Contains(userId);

    /// <summary>Sets (or with null removes) a custom property; true when the lobby-visible subset changed.</summary>
    public bool SetProperty(string key, object? value)
    {
        if (value is null)
        {
            Properties.Remove(key);
        }
        else
        {
            Properties[key] = value;
        }
        if (Array.IndexOf(LobbyKeys, key) < 0)
        {
            return false;
        }
        if (value is null)
        {
            LobbyProperties.Remove(key);
        }
        else
        {
            LobbyProperties[key] = value;
        }
        var slot = Lobby.SlotOf(key);
        if (slot >= 0)
        {
            if (slot >= LobbySlots.Length)
            {
                var grown = LobbySlots;
                Array.Resize(ref grown, slot + 1);
                LobbySlots = grown;
            }
            LobbySlots[slot] = value;
        }
        return true;
    }

    /// <summary>The active player with the lowest actor number, or 0 when no one is active.</summary>
    public int LowestActiveActor()
    {
        var lowest = 0;
        foreach (var actor in Actors)
        {
            if (actor.IsActive && (lowest == 0 || actor.Number < lowest))
            {
                lowest = actor.Number;
            }
        }
        return lowest;
    }

    public bool Send(int actorNumber, ReadOnlySpan<byte> data, ChannelKind channel) => _sendPluginData(this, actorNumber, data, channel);

    public void Broadcast(ReadOnlySpan<byte> data, ChannelKind channel) => _sendPluginData(this, 0, data, channel);

    /// <summary>Closes a member's connection for a plug-in; set by the server.</summary>
    internal Func<int, bool>? DisconnectActor { get; set; }

    public bool Disconnect(int actorNumber) => DisconnectActor?.Invoke(actorNumber) ?? false;
}
