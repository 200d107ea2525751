/*
 * Fills its labels from a CarSetup when SetData is called and keeps no reference to it, so later
 * changes to the setup need another call.
 */
using Darvok.Client.Core;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Match;

/// <summary>One robot model's name, description and difficulty.</summary>
public sealed class UICar : UIBehaviour
{
    public Label? NameText { get; set; }

    public Label? Description { get; set; }

    public Label? Difficulty { get; set; }

    /// <summary>
    /// A composite format with a single argument; an index above {0} makes SetData throw.
    /// </summary>
    public string DifficultyFormat { get; set; } = "{0}";

    public void SetData(CarSetup setup)
    {
        NameText.SetTextSafe(setup.DisplayName);
        Description.SetTextSafe(setup.Description);
        Difficulty.SetTextSafe(string.Format(System.Globalization.CultureInfo.InvariantCulture, DifficultyFormat, setup.ID));
    }
}
