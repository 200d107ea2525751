using Darvok.Realtime.Protocol;

namespace Darvok.Realtime.Client;

/// <summary>A member of the current room, as this client knows it.</summary>
public sealed class Player
{
    private readonly RealtimeClient _client;

    internal Player(RealtimeClient client, int actorNumber, string userId, string nickName, bool isLocal, bool isInactive, PropertyTable properties)
    {
        _client = client;
        ActorNumber = actorNumber;
        UserId = userId;
        NickName = nickName;
        IsLocal = isLocal;
        IsInactive = isInactive;
        CustomProperties = properties;
    }

    /// <summary>The player's number in the room, kept across a rejoin.</summary>
    public int ActorNumber { get; }

    /// <summary>Empty for other players unless the room publishes user ids.</summary>
    public string UserId { get; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }

    /// <summary>Dropped, keeping its seat until the player time-to-live runs out.</summary>
    public bool IsInactive { get; internal set; }
    public PropertyTable CustomProperties { get; }

    public bool IsMasterClient => _client.CurrentRoom is { } room && room.MasterClientId == ActorNumber;

    /// <summary>Asks the server to change this (the local) player's properties; null deletes a key. The change arrives as an in-room callback.</summary>
    public bool SetCustomProperties(PropertyTable properties, PropertyTable? expectedProperties = null) =>
        _client.SendPlayerProperties(ActorNumber, properties, expectedProperties, nickname: null);

    /// <summary>Changes the local player's nickname in the room.</summary>
    public bool SetNickName(string nickName) => _client.SendPlayerProperties(ActorNumber, [], null, nickName);

    internal void Apply(PropertyTable changes) => CustomProperties.ApplyChanges(changes);

    public override string ToString() => $"#{ActorNumber} '{NickName}'{(IsInactive ? " (inactive)" : "")}";
}
