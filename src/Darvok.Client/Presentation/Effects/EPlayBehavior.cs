/*
 * Names five play behaviours with fixed numbers; an unset value is None.
 */
namespace Darvok.Client.Presentation.Effects;

public enum EPlayBehavior
{
    None = 0,
    PingPong = 1,
    Once = 2,
    Restart = 3,
    Continue = 4,
}
