using System.Globalization;
using Darvok.Client.Presentation.Audio;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Events;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Controls;

/// <summary>A slider that shows its value in a label and plays a sound when pressed and released (not while dragged).</summary>
public class UISlider : Slider
{
    private UIWidget? _parent;

    public Label? ValueText { get; set; }

    /// <summary>.NET numeric format of the value text; "f1" shows one decimal.</summary>
    public string ValueFormat { get; set; } = "f1";

    public bool PlayValueChangedSound { get; set; } = true;

    public AudioSetup CustomValueChangedSound { get; set; } = new();

    /// <summary>Sets the value (listeners hear it) and shows it.</summary>
    public void SetValue(float value)
    {
        Value = value;
        UpdateValueText();
    }

    public void UpdateValueText()
    {
        if (ValueText is not null)
        {
            ValueText.Text = Value.ToString(ValueFormat, CultureInfo.InvariantCulture);
        }
    }

    public void PlaySound()
    {
        if (!PlayValueChangedSound)
        {
            return;
        }
        _parent ??= ControlSound.FindParent(this, includeInactive: false);
        ControlSound.Play(_parent, CustomValueChangedSound);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == MouseButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            PlaySound();
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (eventData.Button == MouseButton.Left)
        {
            PlaySound();
        }
    }

    protected override void Awake() => OnValueChanged.AddListener(OnValueChangedText);

    protected override void OnDestroy() => OnValueChanged.RemoveListener(OnValueChangedText);

    private void OnValueChangedText(float value) => UpdateValueText();
}
