namespace Darvok.Client.Online.Messaging;

/// <summary>The ordered list of a party's players.</summary>
public sealed class PartyPlayers
{
    private readonly List<PartyPlayer> _players = [];

    public IReadOnlyList<PartyPlayer> All => _players;

    public int Count => _players.Count;

    public bool Contains(string userID) => Get(userID) is not null;

    /// <summary>The first player with <paramref name="userID"/>, or none.</summary>
    public PartyPlayer? Get(string userID) => _players.Find(p => p.UserID == userID);

    public bool Contains(int slot) => Get(slot) is not null;

    /// <summary>The first player in list order on <paramref name="slot"/>, or none.</summary>
    public PartyPlayer? Get(int slot) => _players.Find(p => p.Slot == slot);

    public PartyPlayer Add(string userID, bool isLocal, int slot, Action<PartyPlayer>? sendPlayerData)
    {
        ArgumentException.ThrowIfNullOrEmpty(userID);
        var player = new PartyPlayer(userID, isLocal, slot, sendPlayerData);
        _players.Add(player);
        return player;
    }

    public bool Remove(string userID)
    {
        var index = _players.FindIndex(p => p.UserID == userID);
        if (index < 0)
        {
            return false;
        }
        _players[index].Dispose();
        _players.RemoveAt(index);
        return true;
    }

    public void Clear()
    {
        foreach (var player in _players)
        {
            player.Dispose();
        }
        _players.Clear();
    }

    public void CopyTo(List<PartyPlayer> target) => target.AddRange(_players);

    /// <summary>User id to slot; a later duplicate user id overwrites an earlier one.</summary>
    public Dictionary<string, int> ToDictionary()
    {
        var map = new Dictionary<string, int>(_players.Count, StringComparer.Ordinal);
        foreach (var player in _players)
        {
            map[player.UserID] = player.Slot;
        }
        return map;
    }

    /// <summary>True when <paramref name="slots"/> holds exactly these players on their slots.</summary>
    public bool Compare(IReadOnlyDictionary<string, int> slots)
    {
        if (slots.Count != _players.Count)
        {
            return false;
        }
        foreach (var player in _players)
        {
            if (!slots.TryGetValue(player.UserID, out var slot) || slot != player.Slot)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The user ids of a valid party's players in order; none for an invalid party.</summary>
    public static string[]? GetPartyUserIDs(PartyPlayers? party)
    {
        if (party is null || party.Count == 0)
        {
            return null;
        }
        return [.. party._players.Select(p => p.UserID)];
    }
}
