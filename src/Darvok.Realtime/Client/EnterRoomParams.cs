using Darvok.Realtime.Protocol;

namespace Darvok.Realtime.Client;

/// <summary>What a create, join or join-or-create needs.</summary>
public sealed class EnterRoomParams
{
    public string RoomName { get; set; } = "";
    public RoomOptions RoomOptions { get; set; } = new();
    public LobbyDescriptor Lobby { get; set; } = LobbyDescriptor.Default;

    /// <summary>Users for whom the room holds seats (the local user may be among them).</summary>
    public string[] ExpectedUsers { get; set; } = [];

    /// <summary>The local player's custom properties on entering.</summary>
    public PropertyTable PlayerProperties { get; set; } = [];
}
