using Darvok.Realtime.Protocol;
using Darvok.Realtime.Server.Rooms;

namespace Darvok.Realtime.Server;

/// <summary>A room plug-in's way to cut a member off.</summary>
public sealed partial class RealtimeServer
{
    private bool DisconnectForPlugin(ServerRoom room, int actorNumber)
    {
        if (room.FindActor(actorNumber)?.Session is not { } session)
        {
            return false;
        }
        Kick(session, DisconnectCause.ProtocolError);
        return true;
    }
}
