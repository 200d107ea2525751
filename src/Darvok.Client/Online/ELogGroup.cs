/*
 * Names the areas that log lines are sorted under.
 */
namespace Darvok.Client.Online;

public enum ELogGroup
{
    None = 0,
    Chat = 1,
    Realtime = 2,
    Network = 3,
    Messages = 4,
    Matchmaking = 5,
    Lobby = 6,
    Party = 7,
}
