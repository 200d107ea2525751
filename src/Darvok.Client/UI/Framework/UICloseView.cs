using Darvok.Client.UI.Controls;

namespace Darvok.Client.UI.Framework;

/// <summary>A view closed by its close button or the back action, which reopens the view it was opened from (one level per view).</summary>
public abstract class UICloseView : UIView
{
    /// <summary>The view to reopen when this one is closed by its button or the back action.</summary>
    public UIView? BackView { get; set; }

    public UIButton? CloseButton { get; set; }

    public void CloseWithBack() => OnCloseButton();

    protected override void OnInitialize()
    {
        base.OnInitialize();
        CloseButton?.OnClick.AddListener(OnCloseButton);
    }

    protected override void OnDeinitialize()
    {
        CloseButton?.OnClick.RemoveListener(OnCloseButton);
        base.OnDeinitialize();
    }

    /// <summary>Passes the press on when not interactable; otherwise closes with back.</summary>
    protected override bool OnBackAction()
    {
        if (!IsInteractable)
        {
            return false;
        }
        OnCloseButton();
        return true;
    }

    protected virtual void OnCloseButton()
    {
        Close();
        if (BackView is { } back)
        {
            GameUI?.Open(back);
            BackView = null;
        }
    }
}
