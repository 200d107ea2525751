namespace Darvok.Client.UI.Dialogs;

/// <summary>An error that needs only acknowledgement; a type of its own so a root can hold it beside the information dialog.</summary>
public sealed class UIErrorDialogView : UIButtonDialogView
{
}
