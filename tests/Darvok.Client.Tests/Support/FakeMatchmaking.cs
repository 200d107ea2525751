/*
 * Lets menu tests set the matchmaking state the screens read and see what the screens asked for.
 * FakeMatchmaking notes requests as text in Calls, in order, and acts on none of them, so the test
 * itself plays the answer by setting CurrentMatch, IsBusy or the rooms.
 */
using Darvok.Client.UI.Match;

namespace Darvok.Client.Tests.Support;

/// <summary>Matchmaking the menu tests steer: a room list, a current match, and a record of what was asked.</summary>
internal sealed class FakeMatchmaking : IMenuMatchmaking
{
    public List<string> Calls { get; } = [];

    public bool IsBusy { get; set; }

    public IMenuMatch? CurrentMatch { get; set; }

    public string? LobbyProblem => null;

    public bool IsInLobby { get; set; } = true;

    public IReadOnlyList<MenuRoom> Rooms { get; private set; } = [];

    public event Action? RoomsChanged;

    public void SetRooms(params MenuRoom[] rooms)
    {
        // The list is replaced before the event is raised, so a handler that reads Rooms finds the
        // new one.
        Rooms = rooms;
        RoomsChanged?.Invoke();
    }

    public void JoinLobby() => Calls.Add("JoinLobby");

    public void LeaveLobby() => Calls.Add("LeaveLobby");

    public string? QuickPlay() => Record("QuickPlay");

    public string? QuickPlayMap(string mapId) => Record("QuickPlayMap " + mapId);

    public string? JoinMatch(string roomName) => Record("JoinMatch " + roomName);

    /// <summary>
    /// Of the request, only the display name is noted: one named "Test Game" gives "CreateMatch
    /// Test Game".
    /// </summary>
    public string? CreateMatch(MenuMatchRequest request) => Record("CreateMatch " + request.DisplayName);

    public string? StartMatch() => Record("StartMatch");

    public void Leave() => Calls.Add("Leave");

    /// <summary>
    /// Answers null every time, so no request hands the menu a text in reply.
    /// </summary>
    private string? Record(string call)
    {
        Calls.Add(call);
        return null;
    }
}

/// <summary>A match whose players and shared values the test sets; saves are counted.</summary>
internal sealed class FakeMatch : IMenuMatch
{
    public bool IsConnected { get; set; } = true;

    public bool IsLeader { get; set; } = true;

    public bool IsInitialized { get; set; } = true;

    public bool HasStarted { get; set; }

    public List<MenuRoomPlayer> PlayerList { get; } = [];

    /// <summary>
    /// A read-only view of the same list, so a player added to PlayerList shows here at once.
    /// </summary>
    public IReadOnlyList<MenuRoomPlayer> Players => PlayerList;

    public bool StartsAutomatically => false;

    public string DisplayName { get; set; } = "Test Game";

    public IReadOnlyList<string> Maps { get; set; } = ["0"];

    public string AI { get; set; } = "Normal";

    public int Laps { get; set; }

    public int ExpectedPlayers { get; set; } = 8;

    public bool IsVisible { get; set; } = true;

    public int Saves { get; private set; }

    public void SaveProperties() => Saves++;

    public void DiscardProperties()
    {
    }
}
