using Darvok.Runtime.UI.Controls;

namespace Darvok.Client.UI.Controls;

/// <summary>A toggle group that reports the index of the toggle that is on (-1 for none), once per change.</summary>
public class UIToggleGroup : ToggleGroup
{
    private readonly List<Toggle> _toggles = new(8);

    public event Action<int>? ValueChanged;

    public IReadOnlyList<Toggle> FoundToggles => _toggles;

    /// <summary>Collects the toggles below that belong to this group, inactive ones included, in scene order.</summary>
    public void FindToggles()
    {
        ClearToggles();
        Object.GetComponentsInChildren(_toggles, includeInactive: true);
        for (var i = _toggles.Count - 1; i >= 0; i--)
        {
            if (_toggles[i].Group == this)
            {
                _toggles[i].OnValueChanged.AddListener(OnToggleValueChanged);
            }
            else
            {
                _toggles.RemoveAt(i);
            }
        }
    }

    public void ClearToggles()
    {
        foreach (var toggle in _toggles)
        {
            toggle.OnValueChanged.RemoveListener(OnToggleValueChanged);
        }
        _toggles.Clear();
    }

    /// <summary>The index of the first toggle that is on, else -1.</summary>
    public int GetValue()
    {
        if (_toggles.Count == 0)
        {
            FindToggles();
        }
        return _toggles.FindIndex(t => t.IsOn);
    }

    /// <summary>Switches on exactly the toggle at <paramref name="index"/>, without notification.</summary>
    public void SetValue(int index)
    {
        if (_toggles.Count == 0)
        {
            FindToggles();
        }
        for (var i = 0; i < _toggles.Count; i++)
        {
            _toggles[i].SetIsOnWithoutNotify(i == index);
        }
    }

    protected override void Start()
    {
        if (_toggles.Count == 0)
        {
            FindToggles();
        }
    }

    protected override void OnDestroy()
    {
        ClearToggles();
        ValueChanged = null;
    }

    private void OnToggleValueChanged(bool on)
    {
        if (!on && _toggles.Count > 0 && _toggles[0].Group is { AllowSwitchOff: false })
        {
            return;
        }
        ValueChanged?.Invoke(GetValue());
    }
}
