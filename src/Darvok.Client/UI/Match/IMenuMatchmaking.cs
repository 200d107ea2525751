namespace Darvok.Client.UI.Match;

/// <summary>What the create form asks for: a new room with its name, map, AI and visibility.</summary>
public sealed record MenuMatchRequest(string RoomName, string DisplayName, string MapId, string AI, bool IsPublic, int ExpectedPlayers, int Laps);

/// <summary>The current match as the menu edits it: custom properties are changed, then saved or discarded together.</summary>
public interface IMenuMatch
{
    bool IsConnected { get; }

    bool IsLeader { get; }

    bool HasStarted { get; }

    string DisplayName { get; set; }

    /// <summary>Map ids; the first is the map played.</summary>
    IReadOnlyList<string> Maps { get; set; }

    string AI { get; set; }

    int Laps { get; set; }

    int ExpectedPlayers { get; set; }

    bool IsVisible { get; set; }

    int PlayerCount { get; }

    void SaveProperties();

    void DiscardProperties();
}

/// <summary>The few matchmaking operations the menu screens call. Each returns null when started, or the reason in words when not.</summary>
public interface IMenuMatchmaking
{
    /// <summary>Whether an operation is under way (the forms wait).</summary>
    bool IsBusy { get; }

    IMenuMatch? CurrentMatch { get; }

    string? QuickPlayMap(string mapId);

    string? CreateMatch(MenuMatchRequest request);
}

/// <summary>The menu's matchmaking before the online services are bound: every operation says so.</summary>
public sealed class NotConnectedMatchmaking : IMenuMatchmaking
{
    public const string NOT_CONNECTED = "Matchmaking is not connected.";

    public bool IsBusy => false;

    public IMenuMatch? CurrentMatch => null;

    public string? QuickPlayMap(string mapId) => NOT_CONNECTED;

    public string? CreateMatch(MenuMatchRequest request) => NOT_CONNECTED;
}
