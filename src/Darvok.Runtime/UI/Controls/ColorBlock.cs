/*
 * Holds a control's state tints and picks the one for a given state; FadeDuration is only carried
 * here, so the blending is up to the caller.
 */
using Darvok.Runtime.Mathematics;

namespace Darvok.Runtime.UI.Controls;

/// <summary>Tints of a control per state, multiplied by <see cref="ColorMultiplier"/>, blended over <see cref="FadeDuration"/> seconds.</summary>
public readonly record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor, float ColorMultiplier, float FadeDuration)
{
    /// <summary>
    /// Start from this rather than default(ColorBlock), whose zero multiplier would scale every
    /// tint.
    /// </summary>
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f),
        1f,
        0.1f);

    /// <summary>
    /// Normal and any unlisted state fall through to NormalColor.
    /// </summary>
    public Color For(SelectionState state) => (state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    }) * ColorMultiplier;
}
