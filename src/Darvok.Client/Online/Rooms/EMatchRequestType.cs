/*
 * Tells how a request enters a room; Match switches it to Join for rejoining.
 */
namespace Darvok.Client.Online.Rooms;

public enum EMatchRequestType
{
    None = 0,
    Join = 1,
    Create = 2,
    JoinOrCreate = 3,
    JoinRandom = 4,
    CreateRandom = 5,
    JoinOrCreateRandom = 6,
}
