using Darvok.Client.Presentation.Audio;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI.Controls;

namespace Darvok.Client.UI.Controls;

/// <summary>A toggle that plays a sound on each change; a radio-style change plays once, for the toggle switched on.</summary>
public class UIToggle : Toggle
{
    private UIWidget? _parent;

    public bool PlayValueChangedSound { get; set; } = true;

    public AudioSetup CustomValueChangedSound { get; set; } = new();

    protected override void Awake() => OnValueChanged.AddListener(OnValueChangedSound);

    protected override void OnDestroy() => OnValueChanged.RemoveListener(OnValueChangedSound);

    private void OnValueChangedSound(bool isSelected)
    {
        if (!PlayValueChangedSound || (!isSelected && Group is { AllowSwitchOff: false }))
        {
            return;
        }
        _parent ??= ControlSound.FindParent(this, includeInactive: false);
        ControlSound.Play(_parent, CustomValueChangedSound);
    }
}
