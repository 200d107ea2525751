using Darvok.Realtime.Protocol;

namespace Darvok.Realtime.Client;

/// <summary>A room as its lobby lists it.</summary>
public sealed class RoomInfo
{
    public RoomInfo(string name, int playerCount, int maxPlayers, bool isOpen, bool removedFromList, PropertyTable customProperties)
    {
        Name = name;
        PlayerCount = playerCount;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        RemovedFromList = removedFromList;
        CustomProperties = customProperties;
    }

    public string Name { get; }

    /// <summary>Seats taken, by active and inactive players.</summary>
    public int PlayerCount { get; }

    /// <summary>0: no limit.</summary>
    public int MaxPlayers { get; }
    public bool IsOpen { get; }

    /// <summary>The room left the list since the previous update.</summary>
    public bool RemovedFromList { get; }

    /// <summary>The lobby-visible custom properties.</summary>
    public PropertyTable CustomProperties { get; }

    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers}{(RemovedFromList ? " (removed)" : "")}";
}
