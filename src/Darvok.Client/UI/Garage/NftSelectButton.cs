using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Client.UI.Garage;

/// <summary>One choice of the character editor (a body, or a part in a colour) with its chosen marker.</summary>
public sealed class NftSelectButton : UIBehaviour
{
    public UIButton? Btn { get; set; }

    public Image? Selected { get; set; }

    public bool IsSelected { get; private set; }

    public void SetSelected(bool select)
    {
        IsSelected = select;
        Selected?.Object.SetActive(select);
    }
}
