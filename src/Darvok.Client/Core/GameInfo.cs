using Darvok.Deterministic.Session;
using Darvok.Simulation.Model;

namespace Darvok.Client.Core;

/// <summary>Start data of the match that the next gameplay scene starts.</summary>
public sealed class GameInfo
{
    public SessionStartParameters? StartParams { get; set; }

    public RuntimeConfig? RuntimeConfig { get; set; }

    /// <summary>The content the match is played with; the authored content when none.</summary>
    public Simulation.Content.GameContent? Content { get; set; }

    /// <summary>Whether a bot plays the local player's robot.</summary>
    public bool Autopilot { get; set; }

    /// <summary>The local player's data for the match.</summary>
    public RuntimePlayer? RuntimePlayer { get; set; }

    /// <summary>Set for a match started through a room: what the runner needs besides the session game and transport.</summary>
    public Online.OnlineStartParameters? Online { get; set; }

    /// <summary>Set for a replay: what advances the match instead of real time; such a match is not recorded again.</summary>
    public Session.IMatchClock? Clock { get; set; }
}
