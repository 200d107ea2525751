/*
 * Tells player kinds apart in one byte, None being the default.
 */
namespace Darvok.Simulation.Model;

public enum EPlayerType : byte
{
    None = 0,
    Player = 1,
    AI = 2,
}
