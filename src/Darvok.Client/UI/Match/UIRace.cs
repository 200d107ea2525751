/*
 * Writes a map's texts into labels and remembers its id, so that showing the same map again costs
 * nothing.
 */
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Match;

/// <summary>One map's name, description and difficulty.</summary>
public sealed class UIRace : UIBehaviour
{
    public Label? NameText { get; set; }

    public Label? Description { get; set; }

    public Label? Difficulty { get; set; }

    /// <summary>The map shown, or null.</summary>
    public string? RaceID { get; private set; }

    public void SetData(MenuMap race, bool force)
    {
        // Pass force when the map's texts may have changed under the same id.
        if (!force && RaceID == race.ID)
        {
            return;
        }
        NameText.SetTextSafe(race.DisplayName);
        Description.SetTextSafe(race.Description);
        Difficulty.SetTextSafe(race.Difficulty.ToString());
        RaceID = race.ID;
    }

    /// <summary>
    /// Forgets only the id, so the next SetData writes again; the labels keep their text until
    /// then.
    /// </summary>
    public void Clear() => RaceID = null;
}
