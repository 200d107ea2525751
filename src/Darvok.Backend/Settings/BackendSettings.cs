namespace Darvok.Backend.Settings;

/// <summary>Every setting of the back end, bound from the configuration section "Backend".</summary>
public sealed class BackendSettings
{
    public const string SECTION = "Backend";

    public DatabaseSettings Database { get; set; } = new();
    public EndpointSettings Endpoint { get; set; } = new();
    public SignInSettings SignIn { get; set; } = new();
    public PlayerSettings Players { get; set; } = new();
    public MatchSettings Matches { get; set; } = new();
    public DebugSettings Debug { get; set; } = new();

    /// <summary>The playable maps in client order; the authored list when none are configured.</summary>
    public List<MapSettings> Maps { get; set; } = [];
}
