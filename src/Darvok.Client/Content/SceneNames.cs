namespace Darvok.Client.Content;

/// <summary>The names of the client's scenes.</summary>
public static class SceneNames
{
    public const string SIGN_IN = "SignIn";
    public const string MENU = "Menu";
    public const string LOADING = "Loading";
    public const string GAMEPLAY_UI = "GameplayUI";

    /// <summary>The match scene: every playable map, the one of the match switched on.</summary>
    public const string MATCH = "Match";
}
