/*
 * Turns the MyPlayer components of a frame into a header and one aligned text row each, ordered by
 * position and then slot.
 */
using Darvok.Simulation.Model;

namespace Darvok.SimCli.Match;

/// <summary>The final standings of a frame as text lines: position, slot, nickname, kills, deaths.</summary>
public static class Standings
{
    public const string HEADER = "position  slot  nickname          kills  deaths";

    public static IReadOnlyList<string> Lines(Frame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var rows = new List<(int Position, int Slot, string Nickname, int Kills, int Deaths)>();
        foreach (var item in frame.Iterate<MyPlayer>())
        {
            var player = item.Component;
            // Data held in the context under the entity wins over the frame's player data; with
            // neither, the nickname prints as "-".
            var data = frame.Context.Players.GetValueOrDefault(item.Entity) ?? frame.GetPlayerData(player.PlayerRef);
            rows.Add((player.Statistics.Position, player.PlayerRef.Index, data?.Nickname ?? "-", player.Statistics.Kills, player.Statistics.Deaths));
        }
        // Unranked robots (position 0, before the first ranking) go last.
        var lines = new List<string> { HEADER };
        foreach (var row in rows.OrderBy(r => r.Position == 0 ? int.MaxValue : r.Position).ThenBy(r => r.Slot))
        {
            // Widths 8, 4, 16, 5 and 6 match HEADER's columns; a nickname over 16 characters is
            // not cut and shifts the rest.
            lines.Add($"{row.Position,8}  {row.Slot,4}  {row.Nickname,-16}  {row.Kills,5}  {row.Deaths,6}");
        }
        return lines;
    }
}
