using Darvok.Deterministic.Core;

namespace Darvok.Simulation.Model;

public partial struct Gameplay
{
    /// <summary>One robot while the robots are ranked: its handle and its counters as they stood.</summary>
    public struct PlayerResult
    {
        public EntityHandle Entity;
        public PlayerStatistics Statistics;
    }
}
