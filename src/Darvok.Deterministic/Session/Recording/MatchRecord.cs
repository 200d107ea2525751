namespace Darvok.Deterministic.Session.Recording;

/// <summary>
/// A match's confirmed input stream, read into memory: the match configuration, every slot's
/// record, flags and command per tick, and the player data with its tick. Ticks run from
/// <see cref="FirstTick"/> to <see cref="LastTick"/> without a gap.
/// </summary>
public sealed class MatchRecord
{
    private readonly byte[][] _inputs;
    private readonly InputFlags[] _flags;
    private readonly Dictionary<long, byte[]> _commands;
    private readonly Dictionary<long, byte[]> _playerData;

    internal MatchRecord(MatchRecordHeader header, int playerCount, int updateRate, int initialTick, byte[] runtimeConfig,
        byte[][] inputs, InputFlags[] flags, Dictionary<long, byte[]> commands, Dictionary<long, byte[]> playerData, int tickCount,
        int? finalTick, ulong? finalChecksum)
    {
        Header = header;
        PlayerCount = playerCount;
        UpdateRate = updateRate;
        InitialTick = initialTick;
        RuntimeConfig = runtimeConfig;
        _inputs = inputs;
        _flags = flags;
        _commands = commands;
        _playerData = playerData;
        TickCount = tickCount;
        FinalTick = finalTick;
        FinalChecksum = finalChecksum;
    }

    public MatchRecordHeader Header { get; }

    public int PlayerCount { get; }

    /// <summary>Ticks per second of the recorded match.</summary>
    public int UpdateRate { get; }

    /// <summary>The tick of the match's first frame; the first recorded tick is the one after it.</summary>
    public int InitialTick { get; }

    /// <summary>The match configuration as its stream bytes.</summary>
    public byte[] RuntimeConfig { get; }

    public int TickCount { get; }

    public int FirstTick => InitialTick + 1;

    /// <summary>The last recorded tick; the initial tick when none was recorded.</summary>
    public int LastTick => InitialTick + TickCount;

    /// <summary>The tick whose checksum the recorder stored when the match ended, or null for a record still being written.</summary>
    public int? FinalTick { get; }

    /// <summary>The checksum of <see cref="FinalTick"/> as the match computed it.</summary>
    public ulong? FinalChecksum { get; }

    public bool Contains(int tick) => tick >= FirstTick && tick <= LastTick;

    /// <summary>The slot's record in the tick; empty and not present outside the record.</summary>
    public ReadOnlySpan<byte> Input(int tick, int slot, out InputFlags flags)
    {
        if (!Contains(tick) || (uint)slot >= (uint)PlayerCount)
        {
            flags = InputFlags.PlayerNotPresent;
            return ReadOnlySpan<byte>.Empty;
        }
        int index = Index(tick, slot);
        flags = _flags[index];
        return _inputs[index];
    }

    /// <summary>The slot's command bytes in the tick, or null.</summary>
    public byte[]? Command(int tick, int slot) => _commands.GetValueOrDefault(Key(tick, slot));

    /// <summary>The player-data message confirmed for the slot in the tick, or null.</summary>
    public byte[]? PlayerData(int tick, int slot) => _playerData.GetValueOrDefault(Key(tick, slot));

    internal IEnumerable<(int Tick, int Slot, byte[] Message)> AllPlayerData =>
        _playerData.OrderBy(p => p.Key).Select(p => ((int)(p.Key >> 8), (int)(p.Key & 0xff), p.Value));

    internal static long Key(int tick, int slot) => ((long)tick << 8) | (uint)slot;

    private int Index(int tick, int slot) => (tick - FirstTick) * PlayerCount + slot;
}
