using Darvok.Runtime.Scenes;

namespace Darvok.Client.Presentation.Views;

/// <summary>The view templates of a match scene, one per entity kind; they stay inactive and are only copied by the cache.</summary>
public sealed class ViewTemplates
{
    public required SceneObject Robot { get; init; }

    public required SceneObject Bullet { get; init; }

    public required SceneObject Pickup { get; init; }
}
