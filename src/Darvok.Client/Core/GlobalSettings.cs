using Darvok.Client.Storage;

namespace Darvok.Client.Core;

/// <summary>The client's authored tuning: match presets, robot models, scene names and the default options.</summary>
public sealed class GlobalSettings
{
    /// <summary>Where the settings are registered among the loadable resources.</summary>
    public const string RESOURCE_PATH = "Settings/GlobalSettings";

    public MatchSettings Match { get; init; } = new();

    public CarSettings Car { get; init; } = new();

    public SceneSettings Scene { get; init; } = new();

    public OptionsData DefaultOptions { get; init; } = new([]);

    /// <summary>A private copy: the records are immutable, the defaults get a fresh run-time list.</summary>
    public GlobalSettings Copy() => new()
    {
        Match = Match,
        Car = Car,
        Scene = Scene,
        DefaultOptions = DefaultOptions.Copy(),
    };

    public void UnloadAssets()
    {
        Match.UnloadAssets();
        Car.UnloadAssets();
    }
}
