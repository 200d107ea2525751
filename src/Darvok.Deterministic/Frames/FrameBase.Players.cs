using System.Collections.Immutable;
using Darvok.Deterministic.Commands;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Players;

namespace Darvok.Deterministic.Frames;

public partial class FrameBase
{
    // Persistent: setting a slot makes a new map, so a frame copied earlier keeps its own view
    // and copying a frame shares the map instead of cloning it.
    private ImmutableSortedDictionary<int, PlayerDataRecord> _playerData = ImmutableSortedDictionary<int, PlayerDataRecord>.Empty;
    private readonly byte[]?[] _incomingPlayerData = new byte[PlayerSlot.MAX_PLAYERS][];
    private readonly DeterministicCommand?[] _commands = new DeterministicCommand?[PlayerSlot.MAX_PLAYERS];

    /// <summary>Every slot's data that has arrived, by slot.</summary>
    public ImmutableSortedDictionary<int, PlayerDataRecord> PlayerDataMap => _playerData;

    /// <summary>The record of a slot, or null when no data arrived for it.</summary>
    public PlayerDataRecord? GetPlayerDataRecord(PlayerSlot player) =>
        _playerData.TryGetValue(player.Index, out var record) ? record : null;

    /// <summary>Stores a slot's decoded data; this frame sees it from now on, earlier copies do not.</summary>
    public void SetPlayerDataRecord(PlayerSlot player, PlayerDataRecord record)
    {
        CheckSlot(player);
        ArgumentNullException.ThrowIfNull(record);
        _playerData = _playerData.SetItem(player.Index, record);
    }

    /// <summary>Replaces the whole map, for a snapshot being read back.</summary>
    public void RestorePlayerData(ImmutableSortedDictionary<int, PlayerDataRecord> map) =>
        _playerData = map ?? throw new ArgumentNullException(nameof(map));

    /// <summary>The raw player-data message that arrived for the slot in this tick, or null.</summary>
    public byte[]? GetIncomingPlayerData(PlayerSlot player)
    {
        CheckSlot(player);
        return _incomingPlayerData[player.Index];
    }

    /// <summary>Set by the runner before the tick is simulated.</summary>
    public void SetIncomingPlayerData(PlayerSlot player, byte[]? data)
    {
        CheckSlot(player);
        _incomingPlayerData[player.Index] = data;
    }

    /// <summary>The slot's command for this tick, or null; at most one per slot and tick.</summary>
    public DeterministicCommand? GetPlayerCommand(PlayerSlot player)
    {
        CheckSlot(player);
        return _commands[player.Index];
    }

    /// <summary>Set by the runner before the tick is simulated.</summary>
    public void SetPlayerCommand(PlayerSlot player, DeterministicCommand? command)
    {
        CheckSlot(player);
        _commands[player.Index] = command;
    }

    /// <summary>Clears this tick's incoming player data and commands.</summary>
    public void ClearTickInput()
    {
        Array.Clear(_incomingPlayerData);
        Array.Clear(_commands);
    }

    protected static void CheckSlot(PlayerSlot player)
    {
        if (!player.IsValid)
        {
            throw new ArgumentOutOfRangeException(nameof(player), player.Index, $"A player slot is between 0 and {PlayerSlot.MAX_PLAYERS - 1}.");
        }
    }
}
