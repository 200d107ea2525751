namespace Darvok.Client.Core;

/// <summary>The names of the scenes start-up and the loader need.</summary>
public sealed record SceneSettings
{
    /// <summary>The first scene of the application: sign-in.</summary>
    public string SignInScene { get; init; } = "";

    public string MainMenuScene { get; init; } = "";

    /// <summary>The loading screen shown between two scenes.</summary>
    public string LoadingScene { get; init; } = "";

    /// <summary>The in-match UI, merged into every match scene.</summary>
    public string GameplayUIScene { get; init; } = "";
}
