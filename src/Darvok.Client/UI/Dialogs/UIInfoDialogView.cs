namespace Darvok.Client.UI.Dialogs;

/// <summary>A notice that needs only acknowledgement.</summary>
public sealed class UIInfoDialogView : UIButtonDialogView
{
}
