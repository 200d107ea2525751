/*
 * Tells a touch's stage; Input counts Began alone as device use.
 */
namespace Darvok.Runtime.Inputs;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}
