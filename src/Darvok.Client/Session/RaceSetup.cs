using Darvok.Runtime.Core;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Client.Session;

/// <summary>How hard an authored match preset is.</summary>
public enum ERaceDifficulty
{
    None = 0,
    Easy = 1,
    Normal = 2,
    Hard = 3,
}

/// <summary>An authored match preset the match settings list: a map with its name, text, picture and difficulty.</summary>
public sealed class RaceSetup
{
    private Sprite? _cachedImage;

    public string ID { get; init; } = "";

    public string DisplayName { get; init; } = "";

    public string Description { get; init; } = "";

    /// <summary>The map's name in the content (its asset).</summary>
    public string Map { get; init; } = "";

    public SpritePath Image { get; init; }

    public ERaceDifficulty Difficulty { get; init; }

    /// <summary>The picture, loaded from the resources on first use when a path is set.</summary>
    public Sprite? GetImage(Engine engine)
    {
        if (_cachedImage is null && !string.IsNullOrEmpty(Image))
        {
            _cachedImage = engine.Resources.Load<Sprite>(Image);
        }
        return _cachedImage;
    }

    public void UnloadAssets() => _cachedImage = null;
}

/// <summary>An authored bot preset: one configuration, or several drawn by probability.</summary>
public sealed class AISetup
{
    public string ID { get; init; } = "";

    public string DisplayName { get; init; } = "";

    public bool UseMultipleConfigs { get; init; }

    public AIConfigSetup[] MultiConfig { get; init; } = [];
}

/// <summary>One bot configuration of a preset and how likely it is drawn.</summary>
public sealed record AIConfigSetup(string Config, int Probability);

/// <summary>A path among the loadable resources, as a string.</summary>
public readonly record struct ResourcePath(string Path)
{
    public static implicit operator string(ResourcePath path) => path.Path ?? "";

    public static implicit operator ResourcePath(string path) => new(path);
}

/// <summary>A picture's path among the loadable resources, as a string.</summary>
public readonly record struct SpritePath(string Path)
{
    public static implicit operator string(SpritePath path) => path.Path ?? "";

    public static implicit operator SpritePath(string path) => new(path);
}
