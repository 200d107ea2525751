using Darvok.Realtime.Protocol;
using Darvok.Realtime.Server.Sessions;

namespace Darvok.Realtime.Server.Rooms;

/// <summary>A seat taken in a room: active while its session is in the room, inactive while it may rejoin.</summary>
internal sealed class RoomActor
{
    public RoomActor(int number, string userId, string nickname, PropertyTable properties, ClientSession session)
    {
        Number = number;
        UserId = userId;
        Nickname = nickname;
        Properties = properties;
        Session = session;
    }

    public int Number { get; }
    public string UserId { get; }
    public string Nickname { get; set; }
    public PropertyTable Properties { get; }

    /// <summary>None while inactive.</summary>
    public ClientSession? Session { get; set; }
    public bool IsActive => Session is not null;
    public long InactiveSince { get; set; }
}
