/*
 * Ties the confirm button to closing while the view is initialised, and treats its label as the
 * base treats title and description.
 */
using Darvok.Client.UI.Controls;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Dialogs;

/// <summary>A dialog with one confirm button that closes it.</summary>
public abstract class UIButtonDialogView : UIDialogView
{
    private string _defaultOkButtonText = "";

    public UIButton? ConfirmButton { get; set; }

    public Label? ConfirmButtonText { get; set; }

    public void OnConfirmButton() => Close();

    /// <summary>
    /// The base calls this from OnClose, so a caller's label lasts for one opening.
    /// </summary>
    public override void Clear()
    {
        base.Clear();
        if (ConfirmButtonText is not null)
        {
            ConfirmButtonText.Text = _defaultOkButtonText;
        }
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        ConfirmButton?.OnClick.AddListener(OnConfirmButton);
        // Texts written before this point become the default.
        _defaultOkButtonText = ConfirmButtonText?.Text ?? "";
    }

    protected override void OnDeinitialize()
    {
        ConfirmButton?.OnClick.RemoveListener(OnConfirmButton);
        base.OnDeinitialize();
    }
}
