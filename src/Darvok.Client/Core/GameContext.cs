using Darvok.Client.Presentation.Audio;
using Darvok.Client.Storage;
using Darvok.Client.UI.Framework;

namespace Darvok.Client.Core;

/// <summary>What every service of one scene shares: the player, the settings, and the scene's own services.</summary>
public sealed class GameContext
{
    public IPlayer? Player { get; set; }

    public GlobalSettings Settings { get; set; } = null!;

    public RuntimeSettings RuntimeSettings { get; set; } = null!;

    public GameUI? UI { get; set; }

    public GameAudio? Audio { get; set; }

    /// <summary>-1 until a match runs; then the local player's slot.</summary>
    public int LocalPlayer { get; set; } = -1;

    /// <summary>The running simulation game (the session runner of a match), or none.</summary>
    public object? Game { get; set; }

    /// <summary>The match scene's root, in a match scene.</summary>
    public Session.Gameplay? Gameplay { get; set; }

    /// <summary>The match's object cache.</summary>
    public Presentation.Views.GameCache? Cache { get; set; }

    /// <summary>The match's entity-view service.</summary>
    public Session.GameEntities? Entities { get; set; }
}
