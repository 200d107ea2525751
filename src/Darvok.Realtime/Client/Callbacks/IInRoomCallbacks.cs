using Darvok.Realtime.Protocol;

namespace Darvok.Realtime.Client.Callbacks;

/// <summary>What happens in the current room.</summary>
public interface IInRoomCallbacks
{
    void OnPlayerEnteredRoom(Player newPlayer);

    /// <summary>A player left, or dropped and is now inactive (<see cref="Player.IsInactive"/>).</summary>
    void OnPlayerLeftRoom(Player otherPlayer);

    /// <summary>The changed room properties; a null value means the key was deleted.</summary>
    void OnRoomPropertiesUpdate(PropertyTable propertiesThatChanged);

    void OnPlayerPropertiesUpdate(Player targetPlayer, PropertyTable changedProps);

    void OnMasterClientSwitched(Player newMasterClient);
}
