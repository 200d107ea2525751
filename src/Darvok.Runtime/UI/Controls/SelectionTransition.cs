namespace Darvok.Runtime.UI.Controls;

public enum SelectionTransition
{
    None,

    /// <summary>The target graphic is tinted with the colour of the control's state.</summary>
    ColorTint,

    /// <summary>The animator on the control's object gets the trigger of each new state.</summary>
    Animation,
}
