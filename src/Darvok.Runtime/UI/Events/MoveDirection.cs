/*
 * Gives the four ways a navigation move can point when it reaches the selected control.
 */
namespace Darvok.Runtime.UI.Events;

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
}
