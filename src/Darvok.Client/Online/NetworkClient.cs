using Darvok.Networking;
using Darvok.Realtime.Client;

namespace Darvok.Client.Online;

/// <summary>The game's realtime client: the room service's client with operations on the current room's expected users.</summary>
public sealed class NetworkClient(TransportKind transport) : RealtimeClient(transport)
{
    /// <summary>Holds a seat for <paramref name="userID"/>, if the list has not changed meanwhile.</summary>
    public bool AddExpectedUser(string userID)
    {
        if (CurrentRoom is not { } room || string.IsNullOrEmpty(userID) || Array.IndexOf(room.ExpectedUsers, userID) >= 0)
        {
            return false;
        }
        return room.SetExpectedUsers([.. room.ExpectedUsers, userID], room.ExpectedUsers);
    }

    /// <summary>Releases the seat held for <paramref name="userID"/>, if the list has not changed meanwhile.</summary>
    public bool RemoveExpectedUser(string userID)
    {
        if (CurrentRoom is not { } room || string.IsNullOrEmpty(userID) || Array.IndexOf(room.ExpectedUsers, userID) < 0)
        {
            return false;
        }
        return room.SetExpectedUsers([.. room.ExpectedUsers.Where(u => u != userID)], room.ExpectedUsers);
    }
}
