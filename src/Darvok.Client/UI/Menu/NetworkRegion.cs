namespace Darvok.Client.UI.Menu;

/// <summary>A realtime region a player may pick: its display name and the token the services connect with.</summary>
public sealed record NetworkRegion(string Name, string Token)
{
    /// <summary>The regions offered when no other list is configured; the empty token lets the services choose.</summary>
    public static IReadOnlyList<NetworkRegion> Defaults { get; } =
    [
        new("Best region", ""),
        new("Europe", "eu"),
        new("America", "us"),
        new("Asia", "asia"),
    ];
}
