namespace Darvok.Client.UI.Match;

/// <summary>What the create form asks for: a new room with its name, map, AI and visibility.</summary>
public sealed record MenuMatchRequest(string RoomName, string DisplayName, string MapId, string AI, bool IsPublic, int ExpectedPlayers, int Laps);

/// <summary>A room of the lobby's list as the browser shows it; missing or wrongly typed properties arrive as these defaults.</summary>
public sealed record MenuRoom(string Name, string DisplayName, int PlayerCount, int MaxPlayers, IReadOnlyList<string> Maps, string AI, int Laps, bool HasStarted);

/// <summary>A player of the current match: its published name, robot model and character.</summary>
public sealed record MenuRoomPlayer(string UserId, string Nickname, string Car, string NftId, bool IsLocal);

/// <summary>The current match as the menu edits it: custom properties are changed, then saved or discarded together.</summary>
public interface IMenuMatch
{
    bool IsConnected { get; }

    bool IsLeader { get; }

    bool IsInitialized { get; }

    bool HasStarted { get; }

    /// <summary>The room's players in the room's order.</summary>
    IReadOnlyList<MenuRoomPlayer> Players { get; }

    /// <summary>Whether a robot in a match waits on this room to start by itself (quick play); the lobby then does not show.</summary>
    bool StartsAutomatically { get; }

    string DisplayName { get; set; }

    /// <summary>Map ids; the first is the map played.</summary>
    IReadOnlyList<string> Maps { get; set; }

    string AI { get; set; }

    int Laps { get; set; }

    int ExpectedPlayers { get; set; }

    bool IsVisible { get; set; }

    int PlayerCount => Players.Count;

    void SaveProperties();

    void DiscardProperties();
}

/// <summary>The few matchmaking operations the menu screens call. Each returns null when started, or the reason in words when not.</summary>
public interface IMenuMatchmaking
{
    /// <summary>Whether an operation is under way (the forms wait).</summary>
    bool IsBusy { get; }

    IMenuMatch? CurrentMatch { get; }

    /// <summary>Why the lobby cannot be reached, or null while it can (the list then arrives).</summary>
    string? LobbyProblem { get; }

    /// <summary>Whether the lobby's room list is being received.</summary>
    bool IsInLobby { get; }

    IReadOnlyList<MenuRoom> Rooms { get; }

    /// <summary>Raised when <see cref="Rooms"/> changed.</summary>
    event Action? RoomsChanged;

    void JoinLobby();

    void LeaveLobby();

    string? QuickPlay();

    string? QuickPlayMap(string mapId);

    string? JoinMatch(string roomName);

    string? CreateMatch(MenuMatchRequest request);

    string? StartMatch();

    void Leave();
}

/// <summary>The menu's matchmaking before the online services are bound: every operation says so.</summary>
public sealed class NotConnectedMatchmaking : IMenuMatchmaking
{
    public const string NOT_CONNECTED = "Matchmaking is not connected.";

    public bool IsBusy => false;

    public IMenuMatch? CurrentMatch => null;

    public string? LobbyProblem => NOT_CONNECTED;

    public bool IsInLobby => false;

    public IReadOnlyList<MenuRoom> Rooms => [];

    public event Action? RoomsChanged
    {
        add { }
        remove { }
    }

    public void JoinLobby()
    {
    }

    public void LeaveLobby()
    {
    }

    public string? QuickPlay() => NOT_CONNECTED;

    public string? QuickPlayMap(string mapId) => NOT_CONNECTED;

    public string? JoinMatch(string roomName) => NOT_CONNECTED;

    public string? CreateMatch(MenuMatchRequest request) => NOT_CONNECTED;

    public string? StartMatch() => NOT_CONNECTED;

    public void Leave()
    {
    }
}
