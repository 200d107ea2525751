using System.Buffers.Binary;

namespace Darvok.Deterministic.Session.Recording;

/// <summary>
/// Records the confirmed stream of a match as the runner verifies it (pass it as
/// <see cref="SessionStartParameters.Recorder"/>), into a buffer in memory: a tick costs a few
/// bytes and, once the buffer and the slots' last records have grown to size, no allocation.
/// <see cref="Save"/> writes the record file at the end; <see cref="Snapshot"/> reads what is
/// recorded so far (for a desync report mid-match).
/// </summary>
public sealed class MatchRecorder : IVerifiedInputObserver
{
    /// <summary>About 3 minutes of 30 slots with a changing record every other tick.</summary>
    private const int INITIAL_CAPACITY = 256 * 1024;

    private readonly MemoryStream _body = new(INITIAL_CAPACITY);
    private readonly byte[][] _previous;
    private readonly int[] _previousLength;
    private readonly InputFlags[] _previousFlags;
    private readonly bool[] _hasPrevious;
    private int _nextTick;
    private int _nextSlot;

    public MatchRecorder(MatchRecordHeader header, int playerCount, int updateRate, byte[] runtimeConfig, int initialTick = 0)
    {
        ArgumentNullException.ThrowIfNull(header);
        ArgumentNullException.ThrowIfNull(runtimeConfig);
        if (playerCount < 1 || playerCount > Core.PlayerSlot.MAX_PLAYERS)
        {
            throw new ArgumentOutOfRangeException(nameof(playerCount), playerCount, $"A match has 1 to {Core.PlayerSlot.MAX_PLAYERS} players.");
        }
        Header = header;
        PlayerCount = playerCount;
        UpdateRate = updateRate;
        RuntimeConfig = runtimeConfig;
        InitialTick = initialTick;
        _previous = new byte[playerCount][];
        for (int i = 0; i < playerCount; i++)
        {
            _previous[i] = new byte[32];
        }
        _previousLength = new int[playerCount];
        _previousFlags = new InputFlags[playerCount];
        _hasPrevious = new bool[playerCount];
        _nextTick = initialTick + 1;
    }

    public MatchRecordHeader Header { get; }

    public int PlayerCount { get; }

    public int UpdateRate { get; }

    public byte[] RuntimeConfig { get; }

    public int InitialTick { get; }

    /// <summary>The newest tick recorded for every slot.</summary>
    public int LastTick => _nextSlot == 0 ? _nextTick - 1 : _nextTick - 2;

    /// <summary>Bytes recorded so far, before compression.</summary>
    public long RecordedBytes => _body.Length;

    public void OnVerifiedInput(int tick, int slot, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command)
    {
        if (tick != _nextTick || slot != _nextSlot)
        {
            throw new InvalidOperationException($"The recorder expects tick {_nextTick} slot {_nextSlot}, got tick {tick} slot {slot}.");
        }
        bool hasCommand = (flags & InputFlags.Command) != 0;
        if (!hasCommand && _hasPrevious[slot] && _previousFlags[slot] == flags && input.SequenceEqual(_previous[slot].AsSpan(0, _previousLength[slot])))
        {
            _body.WriteByte(MatchRecordFormat.ENTRY_REPEAT);
        }
        else
        {
            var previous = _previous[slot].AsSpan(0, _previousLength[slot]);
            if (!hasCommand && _hasPrevious[slot] && input.Length == previous.Length)
            {
                // Bytes that stayed the same become zeros, which compress to almost nothing.
                _body.WriteByte(MatchRecordFormat.ENTRY_INPUT_CHANGED);
                _body.WriteByte((byte)flags);
                for (int i = 0; i < input.Length; i++)
                {
                    _body.WriteByte((byte)(input[i] ^ previous[i]));
                }
            }
            else
            {
                _body.WriteByte(hasCommand ? MatchRecordFormat.ENTRY_INPUT_COMMAND : MatchRecordFormat.ENTRY_INPUT);
                _body.WriteByte((byte)flags);
                MatchRecordFormat.WriteLength(_body, input.Length);
                _body.Write(input);
            }
            if (hasCommand)
            {
                MatchRecordFormat.WriteLength(_body, command.Length);
                _body.Write(command);
            }
            if (_previous[slot].Length < input.Length)
            {
                _previous[slot] = new byte[input.Length];
            }
            input.CopyTo(_previous[slot]);
            _previousLength[slot] = input.Length;
            _previousFlags[slot] = flags;
            _hasPrevious[slot] = true;
        }
        if (++_nextSlot == PlayerCount)
        {
            _nextSlot = 0;
            _nextTick++;
        }
    }

    public void OnVerifiedPlayerData(int tick, int slot, byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        _body.WriteByte(MatchRecordFormat.ENTRY_PLAYER_DATA);
        _body.WriteByte((byte)slot);
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, tick);
        _body.Write(bytes);
        MatchRecordFormat.WriteLength(_body, message.Length);
        _body.Write(message);
    }

    /// <summary>Writes the record file, closed with the final tick's checksum as the match computed it.</summary>
    public void Save(Stream output, int finalTick, ulong finalChecksum)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (_nextSlot != 0)
        {
            throw new InvalidOperationException($"Tick {_nextTick} is recorded for only {_nextSlot} of {PlayerCount} slots.");
        }
        if (finalTick < InitialTick || finalTick > LastTick)
        {
            throw new ArgumentOutOfRangeException(nameof(finalTick), finalTick, $"The recorded ticks run from {InitialTick + 1} to {LastTick}.");
        }
        MatchRecordFormat.Write(output, Header, PlayerCount, UpdateRate, InitialTick, RuntimeConfig,
            _body.GetBuffer().AsSpan(0, (int)_body.Length), finalTick, finalChecksum);
    }

    /// <summary>Writes the record file to a path (the folder must exist); a half-written file is removed.</summary>
    public void Save(string path, int finalTick, ulong finalChecksum)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            using var file = File.Create(path);
            Save(file, finalTick, finalChecksum);
        }
        catch
        {
            File.Delete(path);
            throw;
        }
    }

    /// <summary>A recorder holding a record's ticks up to <paramref name="lastTick"/>, to save them as a file of their own.</summary>
    public static MatchRecorder FromRecord(MatchRecord record, int lastTick)
    {
        ArgumentNullException.ThrowIfNull(record);
        var recorder = new MatchRecorder(record.Header, record.PlayerCount, record.UpdateRate, record.RuntimeConfig, record.InitialTick);
        lastTick = System.Math.Min(lastTick, record.LastTick);
        for (int tick = record.FirstTick; tick <= lastTick; tick++)
        {
            for (int slot = 0; slot < record.PlayerCount; slot++)
            {
                var input = record.Input(tick, slot, out var flags);
                recorder.OnVerifiedInput(tick, slot, input, flags, record.Command(tick, slot));
            }
        }
        foreach (var (tick, slot, message) in record.AllPlayerData.Where(p => p.Tick <= lastTick))
        {
            recorder.OnVerifiedPlayerData(tick, slot, message);
        }
        return recorder;
    }

    /// <summary>The ticks recorded so far, readable as a record.</summary>
    public MatchRecord Snapshot() =>
        MatchRecordFormat.FromBody(Header, PlayerCount, UpdateRate, InitialTick, RuntimeConfig, _body.GetBuffer().AsSpan(0, (int)_body.Length));
}
