namespace Darvok.Realtime.Protocol;

/// <summary>How a created room is set up.</summary>
public sealed class RoomOptions
{
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;

    /// <summary>0: no limit.</summary>
    public int MaxPlayers { get; set; }

    /// <summary>Milliseconds the room outlives its last active player; 0 removes it at once.</summary>
    public int EmptyRoomTtl { get; set; }

    /// <summary>Milliseconds a dropped player keeps its seat and may rejoin by user id; 0: none, below 0: as long as the server allows.</summary>
    public int PlayerTtl { get; set; }

    /// <summary>Members see each other's user ids.</summary>
    public bool PublishUserId { get; set; }

    public PropertyTable CustomRoomProperties { get; set; } = [];

    /// <summary>Keys of the custom properties shown in the lobby's room list and seen by its filters.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];

    /// <summary>Server plug-ins the room runs, by name.</summary>
    public string[] Plugins { get; set; } = [];

    public void Write(ProtocolWriter writer)
    {
        writer.WriteBool(IsOpen);
        writer.WriteBool(IsVisible);
        writer.WriteVarInt(MaxPlayers);
        writer.WriteVarInt(EmptyRoomTtl);
        writer.WriteVarInt(PlayerTtl);
        writer.WriteBool(PublishUserId);
        writer.WriteProperties(CustomRoomProperties);
        writer.WriteStrings(CustomRoomPropertiesForLobby);
        writer.WriteStrings(Plugins);
    }

    public static RoomOptions Read(ref ProtocolReader reader) => new()
    {
        IsOpen = reader.ReadBool(),
        IsVisible = reader.ReadBool(),
        MaxPlayers = reader.ReadVarInt(),
        EmptyRoomTtl = reader.ReadVarInt(),
        PlayerTtl = reader.ReadVarInt(),
        PublishUserId = reader.ReadBool(),
        CustomRoomProperties = reader.ReadProperties(),
        CustomRoomPropertiesForLobby = reader.ReadStrings(),
        Plugins = reader.ReadStrings(),
    };
}
