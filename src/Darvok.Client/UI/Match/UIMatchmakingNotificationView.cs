/*
 * Shows a progress text with an optional cancel action, for matchmaking to drive through
 * IMatchmakingNotification. The stored callback decides whether cancelling is offered, and it is
 * dropped whenever the bar is closed through CancelNotification.
 */
using Darvok.Client.Online;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Match;

/// <summary>The matchmaking progress bar ("SEARCHING FOR GAME..." and the like) with its cancel button.</summary>
public sealed class UIMatchmakingNotificationView : UIView, IMatchmakingNotification
{
    private Action? _cancelButtonCallback;

    public Label? Text { get; set; }

    public UIButton? CancelButton { get; set; }

    /// <summary>Whether the shown bar offers a cancel.</summary>
    public bool CanCancel => _cancelButtonCallback is not null;

    public void ShowNotification(string text, Action? cancelButtonCallback)
    {
        _cancelButtonCallback = cancelButtonCallback;
        Text.SetTextSafe(text);
        // Without a callback there is nothing to cancel, so the button is hidden.
        CancelButton?.Object.SetActive(cancelButtonCallback is not null);
        Open();
    }

    public void CancelNotification()
    {
        _cancelButtonCallback = null;
        Close();
    }

    public void OnCancelButton()
    {
        // The callback is copied first because CancelNotification clears the field. Closing before
        // invoking lets the callback show a new notification that is not closed straight
        // afterwards, and a second press finds nothing to call.
        var callback = _cancelButtonCallback;
        CancelNotification();
        callback?.Invoke();
    }

    void IMatchmakingNotification.Show(string text, Action? onCancel) => ShowNotification(text, onCancel);

    void IMatchmakingNotification.Close() => CancelNotification();

    protected override void OnInitialize()
    {
        base.OnInitialize();
        CancelButton?.OnClick.AddListener(OnCancelButton);
    }

    protected override void OnDeinitialize()
    {
        CancelButton?.OnClick.RemoveListener(OnCancelButton);
        _cancelButtonCallback = null;
        base.OnDeinitialize();
    }
}
