using Darvok.Client.Presentation.Effects;
using Darvok.Runtime.Mathematics;

namespace Darvok.Client.UI.Framework;

/// <summary>
/// A screen: a panel the root opens and closes as a whole. Opening activates its object (its widgets become
/// visible), runs <see cref="OnOpen"/>, starts the blurred background when it has one, then fires
/// <see cref="HasOpened"/> once; closing runs <see cref="OnClose"/>, deactivates the object, clears the blur and
/// fires <see cref="HasClosed"/> once.
/// </summary>
public abstract class UIView : UIWidget, IBackHandler
{
    private int _priority;
    private Rect _lastSafeArea;
    private BlurImage? _blurImage;

    /// <summary>One-shot: invoked after the next open, then cleared.</summary>
    public Action? HasOpened { get; set; }

    /// <summary>One-shot: invoked at the end of the next close, then cleared.</summary>
    public Action? HasClosed { get; set; }

    public bool IsOpen { get; private set; }

    /// <summary>Whether the back action closes this view while it is open.</summary>
    public bool CanHandleBackAction { get; set; }

    public bool UseSafeArea { get; set; } = true;

    public bool IsInteractable
    {
        get => CanvasGroup?.Interactable ?? true;
        set
        {
            if (CanvasGroup is { } group)
            {
                group.Interactable = value;
            }
        }
    }

    int IBackHandler.Priority => _priority;

    bool IBackHandler.IsActive => IsOpen && CanHandleBackAction;

    bool IBackHandler.OnBackAction() => OnBackAction();

    public void Open()
    {
        if (IsOpen)
        {
            return;
        }
        IsOpen = true;
        Object.SetActive(true);
        OnOpen();
        if (_blurImage is not null)
        {
            if (CanvasGroup is { } group)
            {
                group.Alpha = 0;
            }
            var delay = this is IDelayBlurView delayed ? delayed.DelayFrames : 0;
            _blurImage.RenderBlur(GetType(), OnBlurFinished, delay);
        }
        if (HasOpened is { } opened)
        {
            HasOpened = null;
            opened();
        }
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        IsOpen = false;
        OnClose();
        Object.SetActive(false);
        _blurImage?.ClearBlur(GetType());
        if (HasClosed is { } closed)
        {
            HasClosed = null;
            closed();
        }
    }

    public void SetState(bool isOpen)
    {
        if (isOpen)
        {
            Open();
        }
        else
        {
            Close();
        }
    }

    public void SetPriority(int priority) => _priority = priority;

    public T? Open<T>() where T : UIView => GameUI?.Open<T>();

    public T? Open<T>(T view) where T : UIView => GameUI?.Open(view);

    /// <summary>Opens <typeparamref name="T"/> with this view as the one to return to.</summary>
    public T? OpenWithBackView<T>() where T : UICloseView => GameUI?.OpenWithBackView<T>(this);

    public T? OpenWithBackView<T>(UIView backView) where T : UICloseView => GameUI?.OpenWithBackView<T>(backView);

    /// <summary>Closes this view, then opens <typeparamref name="T"/> (no back view is set).</summary>
    public T? Switch<T>() where T : UIView
    {
        Close();
        return Open<T>();
    }

    /// <summary>Exists for views that tick by time; does nothing.</summary>
    public virtual void Tick(float deltaTime)
    {
    }

    /// <summary>Fits the view's anchors to the device's safe area when it changed.</summary>
    public void UpdateSafeArea()
    {
        if (!UseSafeArea || RectTransform is not { } rect)
        {
            return;
        }
        var display = Engine.Device.Display;
        var safe = display.SafeArea;
        if (safe == _lastSafeArea)
        {
            return;
        }
        var size = display.Size;
        if (size.X <= 0 || size.Y <= 0)
        {
            return;
        }
        rect.AnchorMin = new System.Numerics.Vector2(safe.X / size.X, safe.Y / size.Y);
        rect.AnchorMax = new System.Numerics.Vector2((safe.X + safe.Width) / size.X, (safe.Y + safe.Height) / size.Y);
        _lastSafeArea = safe;
    }

    protected override void OnInitialize()
    {
        _blurImage = Object.GetComponentInChildren<BlurImage>(includeInactive: true);
    }

    protected override void OnDeinitialize()
    {
        Close();
        HasOpened = null;
        HasClosed = null;
        _blurImage = null;
    }

    protected virtual void OnOpen()
    {
    }

    protected virtual void OnClose()
    {
    }

    /// <summary>Closes the view when it is interactable; consumes the press either way.</summary>
    protected virtual bool OnBackAction()
    {
        if (IsInteractable)
        {
            Close();
        }
        return true;
    }

    private void OnBlurFinished()
    {
        if (CanvasGroup is { } group)
        {
            group.Alpha = 1;
        }
    }
}
