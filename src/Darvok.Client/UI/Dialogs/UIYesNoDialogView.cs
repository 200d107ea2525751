using Darvok.Client.UI.Controls;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Dialogs;

/// <summary>
/// The shared confirmation: callers open it, write its texts and add a result callback to <see cref="HasClosed"/>;
/// the callback hears true only when the yes button closed it, and is called once.
/// </summary>
public sealed class UIYesNoDialogView : UIDialogView
{
    public const string DEFAULT_YES_TEXT = "Confirm";
    public const string DEFAULT_NO_TEXT = "Cancel";

    /// <summary>True when the yes button closed the dialog.</summary>
    public bool Result { get; private set; }

    /// <summary>One-shot result callback, apart from the view's parameterless one.</summary>
    public new Action<bool>? HasClosed { get; set; }

    public UIButton? YesButton { get; set; }

    public Label? YesButtonText { get; set; }

    public UIButton? NoButton { get; set; }

    public Label? NoButtonText { get; set; }

    public void OnYesButton()
    {
        Result = true;
        Close();
    }

    public void OnNoButton()
    {
        Result = false;
        Close();
    }

    public override void Clear()
    {
        base.Clear();
        YesButtonText.SetTextSafe(DEFAULT_YES_TEXT);
        NoButtonText.SetTextSafe(DEFAULT_NO_TEXT);
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        YesButton?.OnClick.AddListener(OnYesButton);
        NoButton?.OnClick.AddListener(OnNoButton);
    }

    protected override void OnDeinitialize()
    {
        YesButton?.OnClick.RemoveListener(OnYesButton);
        NoButton?.OnClick.RemoveListener(OnNoButton);
        // A dialog taken down while closed owes no one a result.
        HasClosed = null;
        base.OnDeinitialize();
    }

    protected override void OnOpen() => Result = false;

    protected override void OnClose()
    {
        base.OnClose();
        if (HasClosed is { } callback)
        {
            HasClosed = null;
            callback(Result);
        }
    }
}
