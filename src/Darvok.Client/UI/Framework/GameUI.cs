using Darvok.Client.Core;
using Darvok.Client.Presentation.Audio;
using Darvok.Runtime.Device;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI;

namespace Darvok.Client.UI.Framework;

/// <summary>
/// A scene's UI root and the last of its services: it finds every view below it once, keeps them in scene
/// order (which is also drawing order, so later views are on top), and is the one place views are looked up
/// by type, opened and closed. It plays the UI's sounds through a small pool of players and hands the back
/// action to the open views, topmost first, then to itself.
/// </summary>
public abstract class GameUI : GameService, IBackHandler
{
    private static readonly LogGroup _log = Log.For("UI");

    private UIView[]? _views;
    private ScreenOrientation _lastScreenOrientation;
    private readonly BackActionDispatcher _backActions = new();

    /// <summary>The world camera of the canvas on the root's object.</summary>
    public Camera? UICamera { get; private set; }

    /// <summary>The pool of sound players for UI sounds, set by the scene builder.</summary>
    public AudioEffect[] AudioEffects { get; set; } = [];

    public AudioSetup? ClickSound { get; set; }

    public IReadOnlyList<UIView> Views => _views ?? [];

    /// <summary>Whether the root reads the back key itself; a match's input service takes it over.</summary>
    public bool ListensForBack { get; set; } = true;

    /// <summary>True while a simulation game is announced to the UI.</summary>
    public bool HasGameSet => LastGameSet;

    int IBackHandler.Priority => -1;

    bool IBackHandler.IsActive => true;

    bool IBackHandler.OnBackAction() => OnBackAction();

    public T? Get<T>() where T : UIView
    {
        if (_views is null)
        {
            return null;
        }
        foreach (var view in _views)
        {
            if (view is T match)
            {
                return match;
            }
        }
        return null;
    }

    public T? Open<T>() where T : UIView
    {
        var view = Get<T>();
        view?.Open();
        return view;
    }

    public T? Open<T>(T view) where T : UIView
    {
        if (_views is null || Array.IndexOf(_views, view) < 0)
        {
            _log.Error("Cannot find view " + view?.Name);
            return null;
        }
        view.Open();
        return view;
    }

    /// <summary>Opens <typeparamref name="T"/>, then makes <paramref name="backView"/> the view it returns to, even when it was open already.</summary>
    public T? OpenWithBackView<T>(UIView? backView) where T : UICloseView
    {
        var view = Open<T>();
        if (view is not null)
        {
            view.BackView = backView;
        }
        return view;
    }

    public T? Close<T>() where T : UIView
    {
        var view = Get<T>();
        view?.Close();
        return view;
    }

    public T? Toggle<T>() where T : UIView
    {
        var view = Get<T>();
        if (view is not null)
        {
            view.SetState(!view.IsOpen);
        }
        return view;
    }

    public bool IsOpen<T>() where T : UIView => Get<T>()?.IsOpen ?? false;

    public void GetAll<T>(List<T> list) where T : UIView
    {
        if (_views is null)
        {
            return;
        }
        foreach (var view in _views)
        {
            if (view is T match)
            {
                list.Add(match);
            }
        }
    }

    public void CloseAll()
    {
        if (_views is null)
        {
            return;
        }
        foreach (var view in _views)
        {
            view.Close();
        }
    }

    /// <summary>Gives <paramref name="setup"/> to the first idle sound player; false, and silence, when all are busy.</summary>
    public bool PlaySound(AudioSetup setup)
    {
        foreach (var effect in AudioEffects)
        {
            if (!effect.IsPlaying)
            {
                effect.Play(setup, false);
                return true;
            }
        }
        return false;
    }

    public bool PlayClickSound() => ClickSound is not null && PlaySound(ClickSound);

    /// <summary>Fits every view to the safe area when the screen turned.</summary>
    public void UpdateScreenOrientation()
    {
        var orientation = Engine.Device.Display.Orientation;
        if (orientation == _lastScreenOrientation || _views is null)
        {
            return;
        }
        foreach (var view in _views)
        {
            view.UpdateSafeArea();
        }
        _lastScreenOrientation = orientation;
    }

    /// <summary>Hands a back press to the handlers; true when one consumed it.</summary>
    public bool HandleBackAction()
    {
        if (!_backActions.Dispatch())
        {
            return false;
        }
        OnBackActionHandled();
        return true;
    }

    protected sealed override void OnInitialize()
    {
        UICamera = GetComponent<Canvas>()?.WorldCamera;
        var found = new List<UIView>();
        Object.GetComponentsInChildren(found, includeInactive: true);
        _views = [.. found];
        for (var i = 0; i < _views.Length; i++)
        {
            var view = _views[i];
            view.Initialize(this, null);
            view.SetPriority(i);
            view.Object.SetActive(false);
        }
        _backActions.Collect(this);
        OnInitializeInternal();
    }

    protected sealed override void OnDeinitialize()
    {
        OnDeinitializeInternal();
        if (_views is not null)
        {
            foreach (var view in _views)
            {
                view.Deinitialize();
            }
        }
        _views = null;
        _backActions.Clear();
    }

    protected sealed override void OnGameSet()
    {
        if (_views is not null)
        {
            foreach (var view in _views)
            {
                view.GameSet();
            }
        }
        OnGameSetInternal();
    }

    protected sealed override void OnGameCleared()
    {
        OnGameClearedInternal();
        if (_views is not null)
        {
            foreach (var view in _views)
            {
                view?.GameCleared();
            }
        }
    }

    protected sealed override void OnTick()
    {
        // The input service of a match takes the back action over; in the menus the root listens itself.
        if (ListensForBack && Input.GetButtonDown(Runtime.Inputs.Input.CANCEL))
        {
            HandleBackAction();
        }
        if (_views is not null)
        {
            for (var i = 0; i < _views.Length; i++)
            {
                var view = _views[i];
                if (view.IsOpen)
                {
                    view.Tick();
                }
            }
        }
        OnTickInternal();
    }

    protected virtual void OnInitializeInternal()
    {
    }

    protected virtual void OnDeinitializeInternal()
    {
    }

    protected virtual void OnGameSetInternal()
    {
    }

    protected virtual void OnGameClearedInternal()
    {
    }

    protected virtual void OnTickInternal()
    {
    }

    protected virtual bool OnBackAction() => false;

    /// <summary>Called after a view took a back press (it may have closed itself).</summary>
    protected virtual void OnBackActionHandled()
    {
    }
}
