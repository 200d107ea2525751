/*
 * Relays events between the members of a room and carries opaque bytes between members and the
 * room's plug-ins. HandleRaiseEvent and HandlePluginData take the room and the sender's actor
 * number from the session, not from the message, and SendPluginData is the way back from plug-ins
 * to members.
 */
using Darvok.Networking;
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Protocol.Messages;
using Darvok.Realtime.Server.Rooms;
using Darvok.Realtime.Server.Sessions;

namespace Darvok.Realtime.Server;

/// <summary>Raised events between members, and the plug-ins' opaque traffic.</summary>
public sealed partial class RealtimeServer
{
    private void HandleRaiseEvent(ClientSession session, RaiseEvent raised)
    {
        if (session.Room is not { } room || session.Actor is not { } actor)
        {
            SendError(session, "An event was dropped: not in a room.");
            return;
        }
        // Tested after the room check, so an event raised outside a room does not use up the
        // allowance.
        if (!session.Events.TryTake(Now))
        {
            SendError(session, "An event was dropped: too many events.");
            return;
        }
        var message = new CustomEvent { SenderActor = actor.Number, Code = raised.Code, Data = raised.Data };
        switch (raised.Target)
        {
            case EventTarget.All:
                Broadcast(room, message);
                break;
            case EventTarget.MasterClient:
                // With no connected master the event is dropped, and the sender is not told.
                if (room.FindActor(room.MasterActorNumber)?.Session is { } master)
                {
                    Send(master, message);
                }
                break;
            default:
                Broadcast(room, message, except: session);
                break;
        }
    }

    private void HandlePluginData(ClientSession session, PluginData data, ChannelKind channel)
    {
        if (session.Room is not { } room || session.Actor is not { } actor)
        {
            return;
        }
        foreach (var plugin in room.Plugins)
        {
            plugin.OnMessage(actor.Number, data.Data, channel);
        }
    }

    private bool SendPluginData(ServerRoom room, int actorNumber, ReadOnlySpan<byte> data, ChannelKind channel)
    {
        // The writer is a shared field, so it is reset before the version byte, the message type
        // and the data are written.
        _writer.Reset();
        _writer.WriteByte(RealtimeProtocol.VERSION);
        _writer.WriteByte((byte)MessageType.PluginData);
        _writer.WriteBytes(data);
        var bytes = _writer.Written;
        // Actor number 0 addresses every connected member; the message is encoded once for all of
        // them, and the result is true even when nobody is connected.
        if (actorNumber != 0)
        {
            if (room.FindActor(actorNumber)?.Session is not { } target)
            {
                return false;
            }
            SendBytes(target, bytes, channel, MessageType.PluginData);
            return true;
        }
        foreach (var actor in room.Actors)
        {
            if (actor.Session is { } member)
            {
                SendBytes(member, bytes, channel, MessageType.PluginData);
            }
        }
        return true;
    }
}
