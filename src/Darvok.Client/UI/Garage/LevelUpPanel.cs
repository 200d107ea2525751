using System.Globalization;
using Darvok.Backend.Contracts.Records;
using Darvok.Client.Storage;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Garage;

/// <summary>The character's stats before and after a level-up, side by side.</summary>
public sealed class LevelUpPanel : UIView
{
    public Label? HpOld { get; set; }
    public Label? HpNew { get; set; }
    public Label? StaminaOld { get; set; }
    public Label? StaminaNew { get; set; }
    public Label? AttackSpdOld { get; set; }
    public Label? AttackSpdNew { get; set; }
    public Label? MoveSpdOld { get; set; }
    public Label? MoveSpdNew { get; set; }
    public Label? StrengthOld { get; set; }
    public Label? StrengthNew { get; set; }

    public UIButton? CloseButton { get; set; }

    /// <summary>Set once the player closed the panel.</summary>
    public bool Closed { get; private set; }

    /// <summary>Old values as stored; the level-up data's stats other than stamina arrive at ten times their shown value.</summary>
    public void UpdateData(NFTData oldNft, LevelupData newNft)
    {
        HpOld.SetTextSafe(Text(oldNft.hp));
        StaminaOld.SetTextSafe(Text(oldNft.sta));
        AttackSpdOld.SetTextSafe(Text(oldNft.atkSpd));
        MoveSpdOld.SetTextSafe(Text(oldNft.moveSpd));
        StrengthOld.SetTextSafe(Text(oldNft.str));
        HpNew.SetTextSafe(Text(newNft.hp / 10));
        StaminaNew.SetTextSafe(Text(newNft.sta));
        AttackSpdNew.SetTextSafe(Text(newNft.atkSpeed / 10));
        MoveSpdNew.SetTextSafe(Text(newNft.moveSpeed / 10));
        StrengthNew.SetTextSafe(Text(newNft.strength / 10));
    }

    public void ClosePanel()
    {
        Close();
        Closed = true;
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        CloseButton?.OnClick.AddListener(ClosePanel);
    }

    protected override void OnDeinitialize()
    {
        CloseButton?.OnClick.RemoveListener(ClosePanel);
        base.OnDeinitialize();
    }

    protected override void OnOpen() => Closed = false;

    /// <summary>Back is the player closing the panel, as its button is.</summary>
    protected override bool OnBackAction()
    {
        if (IsInteractable)
        {
            ClosePanel();
        }
        return true;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
