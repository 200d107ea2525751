using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Dialogs;

/// <summary>A modal question or notice: callers write its texts, and closing puts back the texts it had when it was initialised.</summary>
public abstract class UIDialogView : UICloseView
{
    private string _defaultTitleText = "";
    private string _defaultDescriptionText = "";

    public Label? Title { get; set; }

    public Label? Description { get; set; }

    /// <summary>Puts the default texts back.</summary>
    public virtual void Clear()
    {
        if (Title is not null)
        {
            Title.Text = _defaultTitleText;
        }
        if (Description is not null)
        {
            Description.Text = _defaultDescriptionText;
        }
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        _defaultTitleText = Title?.Text ?? "";
        _defaultDescriptionText = Description?.Text ?? "";
    }

    protected override void OnClose() => Clear();
}
