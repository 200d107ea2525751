/*
 * Fits a slider to an option in the order range, value, text, so the value is set against the new
 * limits.
 */
using Darvok.Client.Storage;
using Darvok.Runtime.UI.Events;

namespace Darvok.Client.UI.Controls;

public static class UISliderExtensions
{
    /// <summary>Shows a float option in the slider; its range is applied without listeners hearing the clamping.</summary>
    public static void SetOptionsValue(this UISlider slider, OptionsValue value)
    {
        if (value.Type != EOptionsValueType.Float)
        {
            slider.Value = 0;
            return;
        }
        var range = value.FloatValue;
        // An unchanged range skips the event swap.
        if (slider.MinValue != range.MinValue || slider.MaxValue != range.MaxValue)
        {
            var saved = slider.OnValueChanged;
            // An empty event takes the calls while the limits move; the saved one must go back, or
            // its listeners would stop hearing this slider.
            slider.OnValueChanged = new UIEvent<float>();
            slider.MinValue = range.MinValue;
            slider.MaxValue = range.MaxValue;
            slider.OnValueChanged = saved;
        }
        slider.SetValueWithoutNotify(range.Value);
        slider.UpdateValueText();
    }
}
