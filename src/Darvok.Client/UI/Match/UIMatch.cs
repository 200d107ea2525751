/*
 * Writes a lobby room or a joined match into the same set of labels. Both SetData overloads
 * resolve map and AI ids against Maps and AISetups, so those lists must be set first or the ids
 * stay unresolved. The match overload can also show a fee, which the room overload does not touch.
 */
using System.Globalization;
using Darvok.Backend.Contracts.Records;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Logging;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Match;

/// <summary>One room or match: name, players, maps, AI, laps, state and its fee.</summary>
public sealed class UIMatch : UIBehaviour
{
    private static readonly LogGroup _log = Log.For("UI");

    public Label? NameText { get; set; }

    public Label? PlayerCount { get; set; }

    public Label? Race { get; set; }

    public Label? Laps { get; set; }

    public Label? AI { get; set; }

    public Label? State { get; set; }

    public Label? MatchFee { get; set; }

    public string RaceSeparator { get; set; } = ", ";

    public string EmptyField { get; set; } = "-";

    public IReadOnlyList<MenuMap> Maps { get; set; } = [];

    public IReadOnlyList<MenuChoice> AISetups { get; set; } = [];

    /// <summary>Fills the display from a room of the lobby's list.</summary>
    public void SetData(MenuRoom? room)
    {
        // A null room leaves the labels as they were; hiding the display is up to the caller.
        if (room is null)
        {
            return;
        }
        NameText.SetTextSafe(room.DisplayName);
        PlayerCount.SetTextSafe(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", room.PlayerCount, room.MaxPlayers));
        Race.SetTextSafe(ConstructRaceText(room.Maps) ?? EmptyField);
        // An id without a configured setup shows EmptyField, as does a missing map list above.
        AI.SetTextSafe(AISetups.FirstOrDefault(a => a.ID == room.AI)?.DisplayName ?? EmptyField);
        Laps.SetTextSafe(room.Laps.ToString(CultureInfo.InvariantCulture));
        State.SetTextSafe(room.HasStarted ? "In Game" : "Lobby");
    }

    /// <summary>Fills the display from a match; <paramref name="fees"/> is the back end's map list when read.</summary>
    public void SetData(IMenuMatch match, int maxPlayers, MatchInfoTicket[]? fees)
    {
        NameText.SetTextSafe(match.DisplayName);
        PlayerCount.SetTextSafe(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", match.PlayerCount, maxPlayers));
        Race.SetTextSafe(ConstructRaceText(match.Maps) ?? EmptyField);
        // The first map's id doubles as its position in the fee list: "2" reads fees[2]. With no
        // maps, no list, an id that is not a whole number or one out of range, the fee label is
        // left untouched.
        if (match.Maps.Count > 0 && fees is not null && int.TryParse(match.Maps[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)
            && index >= 0 && index < fees.Length)
        {
            MatchFee.SetTextSafe("Match Fee: " + fees[index].usd_bet + " usd ~ " + fees[index].ticket_bet + " ticket");
        }
        AI.SetTextSafe(AISetups.FirstOrDefault(a => a.ID == match.AI)?.DisplayName ?? EmptyField);
        Laps.SetTextSafe(match.Laps.ToString(CultureInfo.InvariantCulture));
        State.SetTextSafe(match.HasStarted ? "In Game" : "Lobby");
    }

    /// <summary>The maps' names joined; null for no maps. Ids without a configured map are logged (and one alone reads "Unknown").</summary>
    public string? ConstructRaceText(IReadOnlyList<string>? races)
    {
        if (races is not { Count: > 0 })
        {
            return null;
        }
        var names = new List<string>(races.Count);
        foreach (var id in races)
        {
            if (Maps.FirstOrDefault(m => m.ID == id) is { } map)
            {
                names.Add(map.DisplayName);
            }
            else
            {
                _log.Error("Cannot find race setup for ID " + id);
            }
        }
        // With one unknown id the result is "Unknown". With several, unknown ones drop out: a
        // known "A", an unknown id and a known "B" give "A, B" with the default separator, and if
        // none is known the result is an empty string.
        return races.Count == 1 && names.Count == 0 ? "Unknown" : string.Join(RaceSeparator, names);
    }
}
