/*
 * Turns the robots in a simulation frame into sorted result rows, refilling the caller's list on
 * each call. Each MyPlayer component gives one row, and the sort runs after all are gathered
 * because iteration order says nothing about rank.
 */
using Darvok.Simulation.Model;

namespace Darvok.Client.Session;

/// <summary>The results of a match played alone: the simulation's ranking, without rewards.</summary>
public sealed class OfflineMatchResults(int localSlot) : IMatchResults
{
    private static readonly Comparison<ResultRow> _byPosition = (a, b) =>
    {
        // Unranked robots (position 0) go last, then slot order.
        int pa = a.Position == 0 ? int.MaxValue : a.Position, pb = b.Position == 0 ? int.MaxValue : b.Position;
        // Positions 2, 0, 1 sort as 1, 2, 0. The slot tie-break matters because List.Sort is not
        // stable, so equal positions could otherwise swap between refreshes.
        return pa != pb ? pa.CompareTo(pb) : a.Slot.CompareTo(b.Slot);
    };

    public void UpdateRankPlayer(Frame frame, List<ResultRow> rows)
    {
        rows.Clear();
        foreach (var item in frame.Iterate<MyPlayer>())
        {
            var player = item.Component;
            var data = frame.GetPlayerData(player.PlayerRef);
            rows.Add(new ResultRow
            {
                Slot = player.PlayerRef.Index,
                Position = player.Statistics.Position,
                Kills = player.Statistics.Kills,
                Deaths = player.Statistics.Deaths,
                Nickname = data?.Nickname ?? "Robot " + (player.PlayerRef.Index + 1),
                TicketReward = "",
                IsLocal = player.PlayerRef.Index == localSlot,
            });
        }
        rows.Sort(_byPosition);
    }
}
