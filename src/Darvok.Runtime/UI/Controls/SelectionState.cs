/*
 * Names the states that Selectable.CurrentState picks from, one at a time.
 */
namespace Darvok.Runtime.UI.Controls;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
