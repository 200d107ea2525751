/*
 * Gives UI parts a shared life cycle under one GameUI. Initialize hands the GameUI down the object
 * tree and records which widget initialised each one; after that, game, tick and visibility calls
 * go from a widget to its collected list, and each runs an overridable hook. Calls that come
 * before Initialize or after Deinitialize are ignored. AddChild and RemoveChild bring widgets
 * built later into and out of the same cycle.
 */
using Darvok.Client.Core;
using Darvok.Client.Presentation.Audio;
using Darvok.Runtime.Logging;

namespace Darvok.Client.UI.Framework;

/// <summary>
/// A part of a view that hears the root's life cycle: initialise, game set and cleared, tick, visible and
/// hidden. At initialisation it collects every widget below it, at any depth, and passes each call on to them,
/// so a widget two levels down hears a tick from its parent and again from the view; visibility is guarded and runs once.
/// </summary>
public abstract class UIWidget : UIBehaviour
{
    private static readonly LogGroup _log = Log.For("UI");

    private readonly List<UIWidget> _childs = new(16);

    public bool IsVisible { get; private set; }

    public bool IsInitalized { get; private set; }

    public GameUI? GameUI { get; private set; }

    public UIWidget? Owner { get; private set; }

    public GameContext? Context => GameUI?.Context;

    public IReadOnlyList<UIWidget> Childs => _childs;

    public virtual bool IsActive() => true;

    public void Initialize(GameUI gameUI, UIWidget? owner)
    {
        if (IsInitalized)
        {
            return;
        }
        GameUI = gameUI;
        Owner = owner;
        Object.GetComponentsInChildren(_childs, includeInactive: true);
        // The search also returns this widget; left in the list, it would make Tick and GameSet
        // call themselves without end.
        _childs.Remove(this);
        foreach (var child in _childs)
        {
            // A deeper widget is in the lists of several ancestors. Whichever reaches it first
            // becomes its Owner, and the guard above turns later calls into no-ops. A child must
            // not change this list while initialising, or the foreach throws.
            child.Initialize(gameUI, this);
        }
        OnInitialize();
        IsInitalized = true;
        // An OnEnable that came before initialisation was ignored, so visibility is caught up
        // here.
        if (Object.ActiveInHierarchy)
        {
            Visible();
        }
    }

    public void Deinitialize()
    {
        if (!IsInitalized)
        {
            return;
        }
        // Hiding and the hook come first, while the children and GameUI are still there for them
        // to use.
        Hidden();
        OnDeinitialize();
        foreach (var child in _childs)
        {
            child.Deinitialize();
        }
        _childs.Clear();
        IsInitalized = false;
        GameUI = null;
        Owner = null;
    }

    public void GameSet()
    {
        if (!IsInitalized)
        {
            return;
        }
        OnGameSet();
        for (var i = 0; i < _childs.Count; i++)
        {
            // Repeats are not filtered: widgets collected one, two and three levels down get one,
            // two and four calls, so OnGameSet must bear running again.
            _childs[i].GameSet();
        }
    }

    public void GameCleared()
    {
        if (!IsInitalized)
        {
            return;
        }
        OnGameCleared();
        for (var i = 0; i < _childs.Count; i++)
        {
            _childs[i].GameCleared();
        }
    }

    public void Tick()
    {
        if (!IsInitalized)
        {
            return;
        }
        OnTick();
        for (var i = 0; i < _childs.Count; i++)
        {
            _childs[i].Tick();
        }
    }

    public void Visible()
    {
        // ActiveSelf leaves out a child that is itself switched off; its own OnEnable brings it
        // here later. Children turn visible before this widget's hook, whereas Hidden runs the
        // hook first.
        if (!IsInitalized || IsVisible || !Object.ActiveSelf)
        {
            return;
        }
        IsVisible = true;
        for (var i = 0; i < _childs.Count; i++)
        {
            _childs[i].Visible();
        }
        OnVisible();
    }

    public void Hidden()
    {
        if (!IsVisible)
        {
            return;
        }
        IsVisible = false;
        OnHidden();
        for (var i = 0; i < _childs.Count; i++)
        {
            _childs[i].Hidden();
        }
    }

    public void AddChild(UIWidget? widget)
    {
        if (widget is null || widget == this)
        {
            return;
        }
        if (_childs.Contains(widget))
        {
            _log.Error("Widget " + widget.Name + " is already added as child of " + Name);
            return;
        }
        _childs.Add(widget);
        widget.Initialize(GameUI!, this);
        // A late child has missed the game-set broadcast, so it is repeated for that child.
        if (GameUI is { HasGameSet: true })
        {
            widget.GameSet();
        }
    }

    public void RemoveChild(UIWidget? widget)
    {
        if (widget is null || !_childs.Contains(widget))
        {
            _log.Error("Widget " + widget?.Name + " is not child of " + Name + " and cannot be removed");
            return;
        }
        // This must precede Deinitialize, after which GameCleared would be ignored.
        if (GameUI is { HasGameSet: true })
        {
            widget.GameCleared();
        }
        widget.Deinitialize();
        _childs.Remove(widget);
    }

    public void PlaySound(AudioSetup? sound)
    {
        if (sound is null)
        {
            _log.Warning("Missing click sound, parent " + Name);
            return;
        }
        GameUI?.PlaySound(sound);
    }

    public void PlayClickSound() => GameUI?.PlayClickSound();

    /// <summary>
    /// A subclass overriding this or OnDisable must call the base, or its visibility stops
    /// following the object.
    /// </summary>
    protected override void OnEnable() => Visible();

    protected override void OnDisable() => Hidden();

    protected virtual void OnInitialize()
    {
    }

    protected virtual void OnDeinitialize()
    {
    }

    protected virtual void OnGameSet()
    {
    }

    protected virtual void OnGameCleared()
    {
    }

    protected virtual void OnVisible()
    {
    }

    protected virtual void OnHidden()
    {
    }

    protected virtual void OnTick()
    {
    }
}
