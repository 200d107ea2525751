using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;

namespace Darvok.SimCli.Match;

/// <summary>What was confirmed for every tick of a match: each slot's input record and the player data that arrived.</summary>
public sealed class MatchRecording
{
    private readonly Dictionary<int, byte[][]> _inputs = new();
    private readonly Dictionary<int, List<(PlayerSlot Slot, byte[] Message)>> _playerData = new();

    public MatchRecording(int playerCount) => PlayerCount = playerCount;

    public int PlayerCount { get; }

    public void RecordInput(int tick, PlayerSlot slot, ReadOnlySpan<byte> input)
    {
        if (!_inputs.TryGetValue(tick, out var slots))
        {
            _inputs[tick] = slots = new byte[PlayerCount][];
        }
        slots[slot.Index] = input.ToArray();
    }

    public void RecordPlayerData(int tick, PlayerSlot slot, byte[] message)
    {
        if (!_playerData.TryGetValue(tick, out var list))
        {
            _playerData[tick] = list = new List<(PlayerSlot, byte[])>();
        }
        list.Add((slot, message));
    }

    /// <summary>The slot's record in the tick; empty when none was recorded.</summary>
    public ReadOnlySpan<byte> Input(int tick, PlayerSlot slot) =>
        _inputs.TryGetValue(tick, out var slots) && slots[slot.Index] is { } bytes ? bytes : ReadOnlySpan<byte>.Empty;

    public IReadOnlyList<(PlayerSlot Slot, byte[] Message)> PlayerData(int tick) =>
        _playerData.TryGetValue(tick, out var list) ? list : Array.Empty<(PlayerSlot, byte[])>();

    /// <summary>The flags a recorded slot's input was confirmed with.</summary>
    public static InputFlags Flags => InputFlags.Repeatable;
}
