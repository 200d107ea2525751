using Darvok.Realtime.Protocol;

namespace Darvok.Realtime.Client;

/// <summary>What a random join asks of the room it takes.</summary>
public sealed class JoinRandomRoomParams
{
    /// <summary>Lobby-visible properties the room must have, with these values.</summary>
    public PropertyTable ExpectedCustomRoomProperties { get; set; } = [];

    /// <summary>0: any size.</summary>
    public int ExpectedMaxPlayers { get; set; }
    public MatchmakingMode MatchingType { get; set; } = MatchmakingMode.FillRoom;
    public LobbyDescriptor Lobby { get; set; } = LobbyDescriptor.Default;

    /// <summary>An SQL-like filter over the lobby-visible properties (SQL-filter lobbies only), such as "C0 == 3 AND C5 = 0".</summary>
    public string SqlLobbyFilter { get; set; } = "";
    public string[] ExpectedUsers { get; set; } = [];
}
