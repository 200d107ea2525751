using Darvok.Realtime.Protocol;
using Darvok.Realtime.Server.Lobbies;
using Darvok.Realtime.Server.Rooms;
using Darvok.Realtime.Server.Sessions;

namespace Darvok.Realtime.Server.Applications;

/// <summary>
/// Everything one application id, version and region shares: rooms, lobbies and the connected user ids.
/// Clients of different scopes never see each other.
/// </summary>
internal sealed class ApplicationScope
{
    public ApplicationScope(string appId, string appVersion, string region)
    {
        AppId = appId;
        AppVersion = appVersion;
        Region = region;
    }

    public string AppId { get; }
    public string AppVersion { get; }
    public string Region { get; }
    public Dictionary<string, ServerRoom> Rooms { get; } = new(StringComparer.Ordinal);
    public Dictionary<LobbyDescriptor, ServerLobby> Lobbies { get; } = [];
    public Dictionary<string, ClientSession> Users { get; } = new(StringComparer.Ordinal);

    public static string KeyOf(string appId, string appVersion, string region) => appId + "\n" + appVersion + "\n" + region;
}
