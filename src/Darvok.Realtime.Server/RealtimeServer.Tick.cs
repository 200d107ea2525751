/*
 * Runs on the server's loop thread, called by Loop once the tick time has come. Tick first kicks
 * sessions whose hello is overdue, then takes each application in turn: its rooms, the removal of
 * expired rooms, and last its lobbies' lists. Each sweep collects its finds in a reused list and
 * acts on them only after the enumeration, so nothing is removed from a collection being walked.
 */
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Protocol.Messages;
using Darvok.Realtime.Server.Rooms;
using Darvok.Realtime.Server.Sessions;

namespace Darvok.Realtime.Server;

/// <summary>The timed work of every tick: hello time-outs, player and empty-room time-to-live, room lists, plug-in ticks.</summary>
public sealed partial class RealtimeServer
{
    private readonly List<ClientSession> _stale = [];
    private readonly List<RoomActor> _expired = [];
    private readonly List<ServerRoom> _emptied = [];

    private void Tick(long now)
    {
        var handshake = (long)_settings.HandshakeTimeout.TotalMilliseconds;
        _stale.Clear();
        foreach (var session in _sessions.Values)
        {
            // Strictly greater: with a 5000 ms limit, a session connected at 1000 survives a tick
            // at 6000 and is kicked from 6001 on.
            if (session.State == SessionState.AwaitingHello && now - session.ConnectedAt > handshake)
            {
                _stale.Add(session);
            }
        }
        foreach (var session in _stale)
        {
            Kick(session, DisconnectCause.HandshakeTimeout);
        }

        foreach (var application in _applications.Values)
        {
            _emptied.Clear();
            foreach (var room in application.Rooms.Values)
            {
                ExpireInactiveActors(room, now);
                // Runs after ExpireInactiveActors, so with an EmptyRoomTtl of 0 a room that loses
                // its last seat above goes in this same tick. A null EmptySince never matches.
                if (room.ActiveCount == 0 && room.Actors.Count == 0 && room.EmptySince is { } since && now - since >= room.EmptyRoomTtl)
                {
                    _emptied.Add(room);
                }
                // A room just marked as emptied still gets this tick, since removal waits for the
                // loop's end.
                foreach (var plugin in room.Plugins)
                {
                    plugin.OnTick(now);
                }
            }
            foreach (var room in _emptied)
            {
                RemoveRoom(application, room);
            }
            foreach (var lobby in application.Lobbies.Values)
            {
                SendRoomLists(lobby, now);
            }
        }
    }

    private void ExpireInactiveActors(ServerRoom room, long now)
    {
        _expired.Clear();
        foreach (var actor in room.Actors)
        {
            if (!actor.IsActive && now - actor.InactiveSince >= room.PlayerTtl)
            {
                _expired.Add(actor);
            }
        }
        foreach (var actor in _expired)
        {
            room.Actors.Remove(actor);
            // The empty-room clock starts when the last seat is given up, not when its holder dropped.
            if (room.ActiveCount == 0 && room.Actors.Count == 0)
            {
                room.EmptySince = now;
            }
            room.Lobby.ListChanged = true;
            Broadcast(room, new PlayerLeft { ActorNumber = actor.Number, BecameInactive = false });
        }
    }
}
