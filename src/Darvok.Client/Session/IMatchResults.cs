using Darvok.Simulation.Model;

namespace Darvok.Client.Session;

/// <summary>Where the results view gets a match's outcome: offline from the simulation's ranking; online the back end adds ticket rewards.</summary>
public interface IMatchResults
{
    /// <summary>Fills <paramref name="rows"/> (cleared first) from <paramref name="frame"/>, best position first.</summary>
    void UpdateRankPlayer(Frame frame, List<ResultRow> rows);
}

/// <summary>One line of the results: the robot, its standing and the reward text the back end sends (none offline).</summary>
public struct ResultRow
{
    public int Slot;
    public int Position;
    public int Kills;
    public int Deaths;
    public string Nickname;
    public string TicketReward;
    public bool IsLocal;
}
