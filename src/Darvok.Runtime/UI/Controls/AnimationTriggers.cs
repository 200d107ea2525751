/*
 * Holds one trigger name per selection state and picks the matching one through For; the names can
 * be replaced only at initialization or in a copy made using a with expression.
 */
namespace Darvok.Runtime.UI.Controls;

/// <summary>Animator triggers a control with an animation transition sets as its state changes.</summary>
public sealed record AnimationTriggers
{
    public string NormalTrigger { get; init; } = "Normal";

    public string HighlightedTrigger { get; init; } = "Highlighted";

    public string PressedTrigger { get; init; } = "Pressed";

    public string SelectedTrigger { get; init; } = "Selected";

    public string DisabledTrigger { get; init; } = "Disabled";

    /// <summary>
    /// Normal has no arm of its own: it and any unlisted state fall through to NormalTrigger.
    /// </summary>
    public string For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedTrigger,
        SelectionState.Pressed => PressedTrigger,
        SelectionState.Selected => SelectedTrigger,
        SelectionState.Disabled => DisabledTrigger,
        _ => NormalTrigger,
    };
}
