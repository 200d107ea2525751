/*
 * Keeps an on/off flag whose changes go through Set, whether they come from a click, a submit,
 * code or the group. A toggle is in its group's list only while enabled: it joins on enable or
 * when Group is assigned, and leaves on disable. Set asks the group before going off, has it
 * switch the others off after going on, and finally lets it compare which toggle is active.
 */
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI.Events;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Runtime.UI.Controls;

/// <summary>
/// An on/off control, flipped by a click (or submit). In a <see cref="ToggleGroup"/> at most one is on,
/// and unless the group allows all off, the one that is on cannot be switched off by itself.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public UIEvent<bool> OnValueChanged { get; set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The check mark: shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            UpdateGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value)
            {
                return;
            }
            // Leaves the old group before joining the new one. A disabled toggle only stores the
            // group and joins it in OnEngineEnable.
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group is not null && IsActiveAndEnabled)
            {
                _group.RegisterToggle(this);
                if (_isOn)
                {
                    _group.NotifyToggleOn(this, sendCallback: true);
                }
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left)
        {
            Flip();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    protected override void Start()
    {
        // If the group requires a toggle on and none is, this switches on the first registered
        // one, with its event.
        _group?.EnsureValidState();
    }

    internal override void OnEngineEnable()
    {
        base.OnEngineEnable();
        UpdateGraphic();
        if (_group is not null)
        {
            _group.RegisterToggle(this);
            if (_isOn)
            {
                // Arriving already on switches the others off without their events, unlike a
                // change of Group at run time.
                _group.NotifyToggleOn(this, sendCallback: false);
            }
        }
    }

    internal override void OnEngineDisable()
    {
        base.OnEngineDisable();
        _group?.UnregisterToggle(this);
    }

    internal override void OnClonedFrom(Behaviour source)
    {
        base.OnClonedFrom(source);
        OnValueChanged = new UIEvent<bool>();
    }

    private void Flip()
    {
        // Guards user input only; code can set IsOn on a control that is not interactable.
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !_isOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }
        // The group's rules apply only while both it and this toggle are active; otherwise the
        // toggle changes freely.
        var grouped = _group is not null && _group.IsActiveAndEnabled && IsActiveAndEnabled;
        if (grouped && !value && !_group!.AllowSwitchOff && !_group.AnyOtherToggleOn(this))
        {
            // The group needs one toggle on: this one stays on.
            return;
        }
        // Must be stored before the group is told. Going from A to B, the group then switches A
        // off, and A's own Set allows that only because it already finds B on.
        _isOn = value;
        if (grouped && value)
        {
            _group!.NotifyToggleOn(this, notify);
        }
        UpdateGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
        if (grouped)
        {
            // Going from A to B gets here twice, once for each toggle; the group remembers the
            // last active one, so the second call finds no change and raises nothing.
            _group!.CheckActiveChanged(notify);
        }
    }

    private void UpdateGraphic()
    {
        // Skipped while the graphic is not attached; OnEngineEnable calls this again to catch up.
        if (_graphic is not null && _graphic.IsAttached)
        {
            _graphic.Enabled = _isOn;
        }
    }
}
