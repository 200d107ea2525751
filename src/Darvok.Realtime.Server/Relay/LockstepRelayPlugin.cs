using System.Buffers.Binary;
using System.Diagnostics;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Recording;
using Darvok.Deterministic.Session.Relay;
using Darvok.Networking;
using Darvok.Realtime.Lockstep;
using Darvok.Realtime.Server.Plugins;
using Microsoft.Extensions.Logging;

namespace Darvok.Realtime.Server.Relay;

/// <summary>
/// The lockstep relay of one room: it hosts the same <see cref="LockstepRelayCore"/> as the
/// simulated network, so the confirmation rules the runner is tested against are the ones on
/// the wire. It knows nothing of the game: records, commands and player data are opaque bytes.
/// </summary>
/// <remarks>
/// The match starts with the first client's join (sent when its runner starts, after the room's
/// start): the tick rate and player count come from that message, and slots go to the room's
/// active players in actor order. The relay keeps every confirmed tick, so a client that joins
/// late or comes back gets the whole history and catches up; its slot is not present until its
/// first record arrives in time. Anything a client sends that breaks the rules is dropped and
/// counted; a client that keeps at it is disconnected and its slot marked absent.
/// </remarks>
internal sealed class LockstepRelayPlugin : IRoomPlugin, ILockstepRelaySink
{
    private const int RELIABLE_MESSAGE_BYTES = 16 * 1024;

    /// <summary>Resends of up to this many ticks go on the confirmations' own channel too.</summary>
    private const int SHORT_RESEND_TICKS = 16;

    private readonly LockstepRelayOptions _options;
    private readonly LockstepRelayStatistics _statistics;
    private readonly ILogger _logger;
    private readonly Dictionary<int, RelayMember> _members = [];
    private readonly long _started = Stopwatch.GetTimestamp();
    private readonly RelayChecksumCheck _checksums = new();
    private readonly Dictionary<int, int> _checksumReference = [];
    private readonly byte[] _send = new byte[RELIABLE_MESSAGE_BYTES + 1024];
    private readonly byte[] _playerData = new byte[LockstepWire.MAX_PLAYER_DATA_BYTES];
    private IRoomPluginContext? _room;
    private LockstepRelayCore? _core;
    private IVerifiedInputObserver? _recorder;
    private ConfirmedTickEncoder? _encoder;
    private ConfirmedTickStore? _history;
    private int[] _slotOwner = [];
    private byte[] _leads = [];
    private bool _blockOpen;
    private int _batchRelayTick;
    private int _batchFirstTick;
    private long _lastServed = -1;
    private bool _holdDeadlines;
    private long _holdSince;

    private readonly List<LockstepRelayPlugin> _open;

    public LockstepRelayPlugin(LockstepRelayOptions options, LockstepRelayStatistics statistics, ILogger logger, List<LockstepRelayPlugin> open)
    {
        _open = open;
        _options = options;
        _statistics = statistics;
        _logger = logger;
    }

    /// <summary>The room's name while it is open.</summary>
    internal string? RoomName => _room?.RoomName;

    /// <summary>Collects the clients' desync reports when the options name a folder.</summary>
    internal DesyncReportCollector? Reports => _reports ??= _options.DesyncReportFolder is { } folder ? new DesyncReportCollector(folder, _room?.RoomName, _logger) : null;

    private DesyncReportCollector? _reports;

    /// <summary>Every tick confirmed so far; null before the match starts.</summary>
    internal ConfirmedTickStore? History => _history;

    private long Now => Stopwatch.GetElapsedTime(_started).Ticks;

    private static long Milliseconds(long now) => now / TimeSpan.TicksPerMillisecond;

    public void OnRoomCreated(IRoomPluginContext room) => _room = room;

    public void OnPlayerJoined(int actorNumber, bool rejoined)
    {
        var member = Member(actorNumber);
        member.Joined = false;
    }

    public void OnPlayerLeft(int actorNumber, bool becameInactive)
    {
        if (!_members.TryGetValue(actorNumber, out var member))
        {
            return;
        }
        member.Joined = false;
        if (_core != null && member.Slot >= 0)
        {
            _core.SetPresent(member.Slot, false);
            Advance();
        }
    }

    public void OnMessage(int actorNumber, ReadOnlySpan<byte> data, ChannelKind channel)
    {
        NoteStall();
        _statistics.Received(data.Length);
        var member = Member(actorNumber);
        if (member.CutOff)
        {
            return;
        }
        long now = Now;
        if (!member.Messages.TryTake(Milliseconds(now)))
        {
            Bad(member, "floods the relay", now);
            return;
        }
        if (data.Length == 0)
        {
            Bad(member, "sent an empty message", now);
            return;
        }
        switch ((LockstepMessageType)data[0])
        {
            case LockstepMessageType.Join:
                HandleJoin(member, data, now);
                break;
            case LockstepMessageType.Input:
                HandleInput(member, data, now);
                break;
            case LockstepMessageType.PlayerData:
                HandlePlayerData(member, data, now);
                break;
            case LockstepMessageType.Checksum:
                HandleChecksum(member, data, now);
                break;
            case LockstepMessageType.Resend:
                HandleResend(member, data, now);
                break;
            case LockstepMessageType.DesyncReport:
                if (Reports?.Take(member.ActorNumber, data) == false)
                {
                    Bad(member, "sent a desync report that was not asked for, or a malformed one", now);
                }
                break;
            default:
                Bad(member, "sent a message of an unknown type", now);
                break;
        }
    }

    public void OnTick(long nowMilliseconds)
    {
        // The server's loop takes in everything queued before its tick: a stall is over.
        _holdDeadlines = false;
        _lastServed = Now;
        Advance();
    }

    /// <summary>
    /// A message that comes after the server's loop was held up (the host was busy) has others
    /// queued behind it that arrived in time: the ticks whose deadline passed meanwhile wait for
    /// the loop's tick, when the queue has been taken in, rather than being confirmed with
    /// repeats of records that are there, only not read yet. A loop that never gets through its
    /// queue holds them no longer than one more stall's time.
    /// </summary>
    private void NoteStall()
    {
        long now = Now;
        if (_core != null && _lastServed >= 0 && now - _lastServed > StallTime)
        {
            _holdDeadlines = true;
            _holdSince = now;
        }
        else if (_holdDeadlines && now - _holdSince > StallTime)
        {
            _holdDeadlines = false;
        }
        _lastServed = now;
    }

    /// <summary>A gap in the loop's visits longer than the tolerance (and a little slack) is a stall.</summary>
    private long StallTime => _core!.Settings.ToleranceTicks * TimeSpan.TicksPerSecond / _core.Settings.UpdateRate + 5 * TimeSpan.TicksPerMillisecond;

    public void OnRoomClosed()
    {
        if (_core != null)
        {
            _statistics.MatchEnded();
            _logger.LogDebug("Relay of room '{Room}' stops at tick {Tick}", _room?.RoomName, _core.NextTick - 1);
        }
        _core = null;
        (_recorder as IDisposable)?.Dispose();
        _recorder = null;
        _history = null;
        _members.Clear();
        _room = null;
        _open.Remove(this);
    }

    private RelayMember Member(int actorNumber)
    {
        if (!_members.TryGetValue(actorNumber, out var member))
        {
            member = new RelayMember(actorNumber, _options, Milliseconds(Now));
            _members.Add(actorNumber, member);
        }
        return member;
    }

    private void HandleJoin(RelayMember member, ReadOnlySpan<byte> data, long now)
    {
        if (data.Length != LockstepWire.JOIN_SIZE)
        {
            Bad(member, "sent a malformed join", now);
            return;
        }
        int updateRate = BinaryPrimitives.ReadUInt16LittleEndian(data[1..]);
        int players = data[3];
        if (_core == null)
        {
            if (updateRate < 1 || updateRate > 240 || players < 1 || players > Math.Min(_options.MaxPlayers, Deterministic.Core.PlayerSlot.MAX_PLAYERS))
            {
                Bad(member, $"asked for a match of {players} players at {updateRate} ticks per second", now);
                return;
            }
            StartMatch(updateRate, players);
        }
        var core = _core!;
        if (updateRate != core.Settings.UpdateRate || players != core.Settings.PlayerCount)
        {
            Bad(member, $"asked for {players} players at {updateRate} ticks per second in a match of {core.Settings.PlayerCount} at {core.Settings.UpdateRate}", now);
            return;
        }
        if (member.Slot < 0)
        {
            // A late joiner takes a slot no one ever played; with none left it only watches.
            int free = Array.IndexOf(_slotOwner, 0);
            if (free >= 0)
            {
                _slotOwner[free] = member.ActorNumber;
                member.Slot = free;
            }
        }
        member.Joined = true;
        member.ConfirmedThrough = int.MinValue;
        member.InputReceivedThrough = int.MinValue;
        member.AwaitingFirstInput = member.Slot >= 0 && !core.IsPresent(member.Slot);
        var seat = _send.AsSpan(0, LockstepWire.SEAT_SIZE);
        seat[0] = (byte)LockstepMessageType.Seat;
        seat[1] = member.Slot >= 0 ? (byte)member.Slot : LockstepWire.NO_SLOT;
        seat[2] = (byte)core.Settings.PlayerCount;
        BinaryPrimitives.WriteUInt16LittleEndian(seat[3..], (ushort)core.Settings.UpdateRate);
        LockstepWire.WriteInt(seat, 5, core.Settings.InitialTick);
        LockstepWire.WriteInt(seat, 9, core.NextTick);
        SendTo(member, seat, ChannelKind.ReliableOrdered);
        _logger.LogDebug("Relay of room '{Room}': actor {Actor} joined in slot {Slot} at tick {Tick}", _room?.RoomName, member.ActorNumber, member.Slot, core.NextTick);
    }

    private void StartMatch(int updateRate, int players)
    {
        _core = new LockstepRelayCore(new LockstepRelaySettings
        {
            PlayerCount = players,
            UpdateRate = updateRate,
            InitialTick = 0,
            ToleranceTicks = _options.ToleranceTicks,
            MaxInputBytes = LockstepWire.MAX_INPUT_BYTES,
            MaxCommandBytes = LockstepWire.MAX_COMMAND_BYTES,
            WindowTicks = _options.WindowTicks,
        });
        _encoder = new ConfirmedTickEncoder(players);
        _history = new ConfirmedTickStore(players, _core.NextTick);
        _slotOwner = new int[players];
        _leads = new byte[players];
        int slot = 0;
        foreach (int actor in _room!.ActiveActorNumbers)
        {
            if (slot == players)
            {
                break;
            }
            _slotOwner[slot] = actor;
            Member(actor).Slot = slot;
            _core.SetPresent(slot, true);
            slot++;
        }
        _recorder = _options.RecordMatch?.Invoke(_room.RoomName, players, updateRate);
        _statistics.MatchStarted();
        _logger.LogInformation("Relay of room '{Room}' starts: {Players} slots at {Rate} ticks per second, {Seated} seated",
            _room.RoomName, players, updateRate, slot);
    }

    private void HandleInput(RelayMember member, ReadOnlySpan<byte> data, long now)
    {
        var core = _core;
        if (core == null || !member.Joined || data.Length < LockstepWire.INPUT_HEADER_SIZE)
        {
            Bad(member, "sent input before its seat, or a malformed one", now);
            return;
        }
        int confirmedThrough = LockstepWire.ReadInt(data, 1);
        int slot = data[5];
        int firstTick = LockstepWire.ReadInt(data, 6);
        int count = data[10];
        if (slot != member.Slot)
        {
            Bad(member, $"sent input for slot {slot}, not its own", now);
            return;
        }
        member.ConfirmedThrough = Math.Max(member.ConfirmedThrough, Math.Min(confirmedThrough, core.NextTick - 1));
        int at = LockstepWire.INPUT_HEADER_SIZE;
        for (int i = 0; i < count; i++)
        {
            if (at + 2 > data.Length)
            {
                Bad(member, "sent a truncated input message", now);
                return;
            }
            var flags = (InputFlags)(data[at] & LockstepWire.FLAG_MASK);
            int length = data[at + 1];
            at += 2;
            if (at + length > data.Length)
            {
                Bad(member, "sent a truncated input record", now);
                return;
            }
            var input = data.Slice(at, length);
            at += length;
            ReadOnlySpan<byte> command = default;
            if ((flags & InputFlags.Command) != 0)
            {
                if (at >= data.Length || at + 1 + data[at] > data.Length)
                {
                    Bad(member, "sent a truncated command", now);
                    return;
                }
                command = data.Slice(at + 1, data[at]);
                at += 1 + command.Length;
            }
            long tick = (long)firstTick + i;
            // A client coming back sends for old ticks until it has caught up: late, not bad.
            bool farPast = tick < (long)core.NextTick - _options.FarPastTicks && !member.AwaitingFirstInput;
            if (farPast || tick >= (long)core.NextTick + _options.WindowTicks)
            {
                Bad(member, $"sent input for tick {tick}, far from the relay's tick {core.NextTick}", now);
                return;
            }
            if (length > LockstepWire.MAX_INPUT_BYTES)
            {
                // The core confirms it empty for every peer alike; the sender is still told off.
                Bad(member, $"sent an input record of {length} bytes", now);
            }
            if (core.SubmitInput(slot, (int)tick, input, flags & ~InputFlags.PlayerNotPresent, command, now) && member.AwaitingFirstInput)
            {
                member.AwaitingFirstInput = false;
                core.SetPresent(slot, true);
                _logger.LogDebug("Relay of room '{Room}': slot {Slot} is back from tick {Tick}", _room?.RoomName, slot, tick);
            }
            member.InputReceivedThrough = (int)Math.Max(member.InputReceivedThrough, tick);
        }
        if (at != data.Length)
        {
            Bad(member, "sent bytes after its input records", now);
        }
        Advance();
    }

    private void HandlePlayerData(RelayMember member, ReadOnlySpan<byte> data, long now)
    {
        if (_core == null || !member.Joined || data.Length < 2 + sizeof(int) || data.Length - 2 > LockstepWire.MAX_PLAYER_DATA_BYTES)
        {
            Bad(member, "sent player data before its seat, or of a bad size", now);
            return;
        }
        if (data[1] != member.Slot)
        {
            Bad(member, $"sent player data for slot {data[1]}, not its own", now);
            return;
        }
        // The message ends with the sender's actor number; the relay writes the one it knows.
        var message = _playerData.AsSpan(0, data.Length - 2);
        data[2..].CopyTo(message);
        BinaryPrimitives.WriteInt32LittleEndian(message[^sizeof(int)..], member.ActorNumber);
        _core.SubmitPlayerData(member.Slot, message);
    }

    private void HandleChecksum(RelayMember member, ReadOnlySpan<byte> data, long now)
    {
        if (_core == null || !member.Joined || data.Length != LockstepWire.CHECKSUM_SIZE)
        {
            Bad(member, "sent a checksum before its seat, or a malformed one", now);
            return;
        }
        int tick = LockstepWire.ReadInt(data, 1);
        ulong checksum = BinaryPrimitives.ReadUInt64LittleEndian(data[5..]);
        if (tick <= _core.Settings.InitialTick || tick >= _core.NextTick)
        {
            // No client can have verified a tick the relay has not confirmed.
            Bad(member, $"sent the checksum of tick {tick}, which is not confirmed", now);
            return;
        }
        _checksumReference.TryAdd(tick, member.ActorNumber);
        if (_checksums.Take(tick, checksum))
        {
            int reference = _checksumReference[tick];
            _logger.LogWarning("Relay of room '{Room}': checksums of tick {Tick} differ between actors {Reference} and {Actor}",
                _room?.RoomName, tick, reference, member.ActorNumber);
            var mismatch = _send.AsSpan(0, LockstepWire.MISMATCH_SIZE);
            mismatch[0] = (byte)LockstepMessageType.Mismatch;
            LockstepWire.WriteInt(mismatch, 1, tick);
            mismatch[5] = 2;
            LockstepWire.WriteInt(mismatch, 6, reference);
            LockstepWire.WriteInt(mismatch, 10, member.ActorNumber);
            Reports?.Expect(tick);
            foreach (var other in _members.Values)
            {
                if (other.Joined)
                {
                    SendTo(other, mismatch, ChannelKind.ReliableOrdered);
                }
            }
        }
    }

    private void HandleResend(RelayMember member, ReadOnlySpan<byte> data, long now)
    {
        if (_history == null || !member.Joined || data.Length != LockstepWire.RESEND_SIZE)
        {
            Bad(member, "asked for a resend before its seat, or a malformed one", now);
            return;
        }
        int from = Math.Max(LockstepWire.ReadInt(data, 1), _history.FirstTick);
        int to = Math.Min(LockstepWire.ReadInt(data, 5), _history.LastTick);
        if (from > to)
        {
            return;
        }
        // A short gap goes the way the confirmations go as well, at once. It goes reliably in any
        // case: a sequenced datagram that the next confirmation overtakes on a jittery link is
        // dropped as old, and every tick after the gap waits on it for the client's next ask.
        if (to - from < SHORT_RESEND_TICKS && _options.ConfirmationChannel == ChannelKind.UnreliableSequenced)
        {
            SendRange(member, from, to, ChannelKind.UnreliableSequenced, LockstepWire.MAX_DATAGRAM_BYTES, _core!.ClockTick(now));
        }
        SendRange(member, from, to, ChannelKind.ReliableOrdered, RELIABLE_MESSAGE_BYTES, _core!.ClockTick(now));
    }

    private void Advance()
    {
        if (_core == null)
        {
            return;
        }
        _core.Advance(Now, this, deadlines: !_holdDeadlines);
    }

    void ILockstepRelaySink.OnBatchStart(int relayTick)
    {
        _batchRelayTick = relayTick;
        _batchFirstTick = -1;
    }

    void ILockstepRelaySink.OnPlayerData(int tick, int slot, ReadOnlySpan<byte> message)
    {
        OpenBlock(tick);
        _encoder!.AddPlayerData(slot, message);
        _recorder?.OnVerifiedPlayerData(tick, slot, message.ToArray());
    }

    void ILockstepRelaySink.OnConfirmed(int tick, int slot, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command, int? arrivalLeadTicks)
    {
        OpenBlock(tick);
        _encoder!.AddRecord(slot, input, flags, command);
        _recorder?.OnVerifiedInput(tick, slot, input, flags, command);
        _leads[slot] = LockstepWire.LeadByte(arrivalLeadTicks);
        if (slot == _leads.Length - 1)
        {
            _history!.Append(_encoder.Block, _leads);
            _blockOpen = false;
            _statistics.Confirmed(_batchRelayTick - tick);
        }
    }

    void ILockstepRelaySink.OnBatchEnd()
    {
        int newest = _history!.LastTick;
        bool reliable = _options.ConfirmationChannel == ChannelKind.ReliableOrdered;
        foreach (var member in _members.Values)
        {
            if (!member.Joined || member.CutOff)
            {
                continue;
            }
            int from = reliable ? _batchFirstTick : Math.Max(_batchFirstTick - _options.RedundantTicks, Math.Min(_batchFirstTick, member.ConfirmedThrough + 1));
            from = Math.Max(from, _history.FirstTick);
            SendRange(member, from, newest, _options.ConfirmationChannel, reliable ? RELIABLE_MESSAGE_BYTES : LockstepWire.MAX_DATAGRAM_BYTES, _batchRelayTick);
        }
    }

    private void OpenBlock(int tick)
    {
        if (!_blockOpen)
        {
            _encoder!.Begin();
            _blockOpen = true;
            if (_batchFirstTick < 0)
            {
                _batchFirstTick = tick;
            }
        }
    }

    /// <summary>Sends ticks <paramref name="from"/> to <paramref name="to"/> of the history in messages of at most <paramref name="maxBytes"/>.</summary>
    private void SendRange(RelayMember member, int from, int to, ChannelKind channel, int maxBytes, int relayTick)
    {
        var history = _history!;
        int tick = from;
        while (tick <= to)
        {
            int at = LockstepWire.CONFIRMATIONS_HEADER_SIZE;
            int first = tick;
            while (tick <= to && tick - first < LockstepWire.RESEND_CHUNK_TICKS)
            {
                var block = history.Block(tick);
                if (at + 3 + block.Length > maxBytes && tick > first)
                {
                    break;
                }
                if (at + 3 + block.Length > _send.Length)
                {
                    _logger.LogWarning("Relay of room '{Room}': tick {Tick} takes {Size} bytes and cannot be sent", _room?.RoomName, tick, block.Length);
                    return;
                }
                _send[at] = member.Slot >= 0 ? history.Lead(tick, member.Slot) : LockstepWire.NO_LEAD;
                BinaryPrimitives.WriteUInt16LittleEndian(_send.AsSpan(at + 1), (ushort)block.Length);
                block.CopyTo(_send.AsSpan(at + 3));
                at += 3 + block.Length;
                tick++;
            }
            var message = _send.AsSpan(0, at);
            message[0] = (byte)LockstepMessageType.Confirmations;
            LockstepWire.WriteInt(message, 1, relayTick);
            LockstepWire.WriteInt(message, 5, member.InputReceivedThrough);
            LockstepWire.WriteInt(message, 9, first);
            BinaryPrimitives.WriteUInt16LittleEndian(message[13..], (ushort)(tick - first));
            // A burst too large for one datagram goes reliably rather than not at all.
            SendTo(member, message, message.Length > LockstepWire.MAX_DATAGRAM_BYTES ? ChannelKind.ReliableOrdered : channel);
        }
    }

    private void SendTo(RelayMember member, ReadOnlySpan<byte> message, ChannelKind channel)
    {
        if (_room != null && _room.Send(member.ActorNumber, message, channel))
        {
            _statistics.Sent(message.Length);
        }
    }

    /// <summary>Drops a bad message: counted, logged at most once per interval, and the sender disconnected when it keeps at it.</summary>
    private void Bad(RelayMember member, string what, long now)
    {
        _statistics.Bad();
        member.BadSinceLog++;
        if (member.LastBadLog == long.MinValue || now - member.LastBadLog >= _options.BadInputLogInterval.Ticks)
        {
            _logger.LogWarning("Relay of room '{Room}': actor {Actor} {What} ({Count} bad messages since the last line)",
                _room?.RoomName, member.ActorNumber, what, member.BadSinceLog);
            member.LastBadLog = now;
            member.BadSinceLog = 0;
        }
        if (!member.BadMessages.TryTake(Milliseconds(now)))
        {
            CutOff(member);
        }
    }

    private void CutOff(RelayMember member)
    {
        member.CutOff = true;
        member.Joined = false;
        _statistics.Cut();
        _logger.LogWarning("Relay of room '{Room}': actor {Actor} keeps sending bad input; disconnecting it", _room?.RoomName, member.ActorNumber);
        if (_core != null && member.Slot >= 0)
        {
            _core.SetPresent(member.Slot, false);
        }
        _room?.Disconnect(member.ActorNumber);
    }
}
