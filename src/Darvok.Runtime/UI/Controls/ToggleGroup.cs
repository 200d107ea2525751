using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI.Events;

namespace Darvok.Runtime.UI.Controls;

/// <summary>
/// Keeps at most one of its toggles on: switching one on switches the others off. With
/// <see cref="AllowSwitchOff"/> all may be off; without it one always stays on.
/// </summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = [];
    private Toggle? _lastActive;

    public bool AllowSwitchOff { get; set; }

    /// <summary>Raised once per change of the toggle that is on (none when all went off), after the toggles' own events.</summary>
    public UIEvent<Toggle?> OnActiveToggleChanged { get; private set; } = new();

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        foreach (var toggle in _toggles)
        {
            if (toggle.IsOn)
            {
                return true;
            }
        }
        return false;
    }

    public Toggle? GetFirstActiveToggle()
    {
        foreach (var toggle in _toggles)
        {
            if (toggle.IsOn)
            {
                return toggle;
            }
        }
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var toggle in _toggles.ToArray())
        {
            if (sendCallback)
            {
                toggle.IsOn = false;
            }
            else
            {
                toggle.SetIsOnWithoutNotify(false);
            }
        }
        AllowSwitchOff = allow;
        CheckActiveChanged(sendCallback);
    }

    /// <summary>Switches every other toggle off because <paramref name="toggle"/> went on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var other in _toggles.ToArray())
        {
            if (other == toggle || !other.IsOn)
            {
                continue;
            }
            if (sendCallback)
            {
                other.IsOn = false;
            }
            else
            {
                other.SetIsOnWithoutNotify(false);
            }
        }
    }

    /// <summary>Without <see cref="AllowSwitchOff"/>, switches the first toggle on when none is.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0)
        {
            _toggles[0].IsOn = true;
        }
    }

    internal void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    internal bool AnyOtherToggleOn(Toggle except)
    {
        foreach (var toggle in _toggles)
        {
            if (toggle != except && toggle.IsOn)
            {
                return true;
            }
        }
        return false;
    }

    internal void CheckActiveChanged(bool notify)
    {
        var active = GetFirstActiveToggle();
        if (active == _lastActive)
        {
            return;
        }
        _lastActive = active;
        if (notify)
        {
            OnActiveToggleChanged.Invoke(active);
        }
    }

    internal override void OnClonedFrom(Behaviour source)
    {
        _toggles.Clear();
        _lastActive = null;
        OnActiveToggleChanged = new UIEvent<Toggle?>();
    }
}
