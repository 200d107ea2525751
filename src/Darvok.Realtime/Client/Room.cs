using Darvok.Realtime.Protocol;

namespace Darvok.Realtime.Client;

/// <summary>
/// The room this client is in. Its state changes only when the server says so: a property update
/// shows here once the server's change arrives, the same moment every other member sees it.
/// </summary>
public sealed class Room
{
    private readonly RealtimeClient _client;

    internal Room(RealtimeClient client, string name, LobbyDescriptor lobby, RoomOptions options, string[] expectedUsers, int masterClientId)
    {
        _client = client;
        Name = name;
        Lobby = lobby;
        IsOpen = options.IsOpen;
        IsVisible = options.IsVisible;
        MaxPlayers = options.MaxPlayers;
        EmptyRoomTtl = options.EmptyRoomTtl;
        PlayerTtl = options.PlayerTtl;
        PublishUserId = options.PublishUserId;
        PropertiesListedInLobby = options.CustomRoomPropertiesForLobby;
        Plugins = options.Plugins;
        CustomProperties = new PropertyTable(options.CustomRoomProperties);
        ExpectedUsers = expectedUsers;
        MasterClientId = masterClientId;
    }

    public string Name { get; }
    public LobbyDescriptor Lobby { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }

    /// <summary>0: no limit.</summary>
    public int MaxPlayers { get; internal set; }
    public int EmptyRoomTtl { get; }
    public int PlayerTtl { get; }
    public bool PublishUserId { get; }
    public string[] PropertiesListedInLobby { get; }
    public string[] Plugins { get; }
    public PropertyTable CustomProperties { get; }

    /// <summary>User ids holding seats.</summary>
    public string[] ExpectedUsers { get; internal set; }

    /// <summary>Actor number of the master client (0 while no one is active).</summary>
    public int MasterClientId { get; internal set; }

    /// <summary>Members by actor number, inactive ones included.</summary>
    public Dictionary<int, Player> Players { get; } = [];

    public int PlayerCount => Players.Count;

    public Player? GetPlayer(int actorNumber) => Players.GetValueOrDefault(actorNumber);

    /// <summary>Asks the server to change room properties (null deletes a key), applied only if <paramref name="expectedProperties"/> match (null: must be absent).</summary>
    public bool SetCustomProperties(PropertyTable properties, PropertyTable? expectedProperties = null) =>
        _client.SendRoomUpdate(new Protocol.Messages.SetRoomProperties { Properties = properties, ExpectedProperties = expectedProperties });

    public bool SetIsOpen(bool isOpen) => _client.SendRoomUpdate(new Protocol.Messages.SetRoomProperties { IsOpen = isOpen });

    public bool SetIsVisible(bool isVisible) => _client.SendRoomUpdate(new Protocol.Messages.SetRoomProperties { IsVisible = isVisible });

    public bool SetMaxPlayers(int maxPlayers) => _client.SendRoomUpdate(new Protocol.Messages.SetRoomProperties { MaxPlayers = maxPlayers });

    /// <summary>Replaces the expected users, only if the list is still <paramref name="expectedCurrent"/> (when given).</summary>
    public bool SetExpectedUsers(string[] users, string[]? expectedCurrent = null) =>
        _client.SendRoomUpdate(new Protocol.Messages.SetRoomProperties { ExpectedUsers = users, ExpectedExpectedUsers = expectedCurrent });

    /// <summary>Hands the master role to another active player; only the master may.</summary>
    public bool SetMasterClient(Player player) => _client.SendSetMasterClient(player.ActorNumber);

    internal void Apply(PropertyTable changes) => CustomProperties.ApplyChanges(changes);

    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers}";
}
