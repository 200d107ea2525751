using Darvok.Networking;

namespace Darvok.Realtime.Server.Plugins;

/// <summary>
/// Server logic that runs inside one room (the lockstep relay is one). Every call comes on the
/// server's loop thread, so a plug-in needs no locks; it must return quickly.
/// </summary>
public interface IRoomPlugin
{
    /// <summary>The room exists and its creator is about to enter it.</summary>
    void OnRoomCreated(IRoomPluginContext room);

    /// <summary>A player entered; <paramref name="rejoined"/>: an inactive one took its seat back.</summary>
    void OnPlayerJoined(int actorNumber, bool rejoined);

    /// <summary>A player left; <paramref name="becameInactive"/>: it dropped and keeps its seat for now.</summary>
    void OnPlayerLeft(int actorNumber, bool becameInactive);

    /// <summary>Opaque bytes a member sent to the room's plug-ins, on the channel it chose.</summary>
    void OnMessage(int actorNumber, ReadOnlySpan<byte> data, ChannelKind channel);

    /// <summary>Called every server tick with the server clock.</summary>
    void OnTick(long nowMilliseconds);

    /// <summary>The room is gone; the context must not be used after this.</summary>
    void OnRoomClosed();
}

/// <summary>Makes the plug-in a room names in its plug-in list.</summary>
public interface IRoomPluginFactory
{
    string Name { get; }

    IRoomPlugin Create();
}

/// <summary>What a plug-in may see and do in its room.</summary>
public interface IRoomPluginContext
{
    string RoomName { get; }

    int MasterActorNumber { get; }

    IReadOnlyDictionary<string, object?> CustomProperties { get; }

    /// <summary>Actor numbers of the active players, lowest first.</summary>
    IReadOnlyList<int> ActiveActorNumbers { get; }

    /// <summary>Sends opaque bytes to one member; false when it is not active.</summary>
    bool Send(int actorNumber, ReadOnlySpan<byte> data, ChannelKind channel);

    void Broadcast(ReadOnlySpan<byte> data, ChannelKind channel);

    /// <summary>Closes an active member's connection (a plug-in's verdict on what it sent); false when it is not active.</summary>
    bool Disconnect(int actorNumber);
}
