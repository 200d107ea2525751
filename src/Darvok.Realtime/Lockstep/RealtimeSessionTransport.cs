using System.Buffers.Binary;
using System.Diagnostics;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Networking;
using Darvok.Realtime.Client;
using Darvok.Realtime.Client.Callbacks;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Realtime.Lockstep;

/// <summary>
/// The session runner's transport over a realtime room whose lockstep relay plug-in confirms
/// the input. Created in the room once the match starts: it asks the relay for its seat at once,
/// and the runner is started (with the seat's slot as its one local player) when
/// <see cref="Seat"/> is known. Everything happens inside the runner's update: a poll services
/// the realtime client and hands over what arrived; nothing waits.
/// </summary>
/// <remarks>
/// Confirmations reach the runner in tick order: a tick that arrives ahead of a missing one
/// waits, and the missing range is asked for again. Every confirmed tick is kept, so a range the
/// runner asks for again is served here. A client that comes back into a running match gets the
/// relay's whole history first and catches up on it.
/// </remarks>
public sealed partial class RealtimeSessionTransport : ISessionTransport, IPluginMessageCallbacks, IDisposable
{
    private const int SENT_RING = 1024;

    private readonly RealtimeClient _client;
    private readonly RealtimeSessionTransportOptions _options;
    private readonly ILogger _logger;
    private readonly int _updateRate;
    private readonly int _playerCount;
    private readonly byte[] _send = new byte[LockstepWire.MAX_DATAGRAM_BYTES + LockstepWire.MAX_PLAYER_DATA_BYTES];
    private readonly int[] _recordTick;
    private readonly byte[] _recordFlags;
    private readonly byte[] _recordLength;
    private readonly byte[] _recordBytes;
    private readonly byte[] _recordCommandLength;
    private readonly byte[] _recordCommand;
    private readonly int[] _sentTick = new int[SENT_RING];
    private readonly long _created = Stopwatch.GetTimestamp();
    private bool _started;
    private int _firstInputTick = int.MaxValue;
    private bool _stopped;

    /// <param name="client">The realtime client in the match's room (the game's network service holds it).</param>
    /// <param name="updateRate">The match's tick rate, which the relay's clock runs at.</param>
    /// <param name="playerCount">The match's player slots (the expected players).</param>
    public RealtimeSessionTransport(RealtimeClient client, int updateRate, int playerCount, RealtimeSessionTransportOptions? options = null, ILogger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (updateRate < 1 || updateRate > ushort.MaxValue || playerCount < 1 || playerCount > PlayerSlot.MAX_PLAYERS)
        {
            throw new ArgumentException("A match has 1 to 30 players and a positive tick rate.", nameof(playerCount));
        }
        _client = client;
        _options = options ?? new RealtimeSessionTransportOptions();
        _logger = logger ?? NullLogger.Instance;
        _updateRate = updateRate;
        _playerCount = playerCount;
        int records = _options.RedundantRecords + 1;
        _recordTick = new int[records];
        Array.Fill(_recordTick, int.MinValue);
        _recordFlags = new byte[records];
        _recordLength = new byte[records];
        _recordBytes = new byte[records * LockstepWire.MAX_INPUT_BYTES];
        _recordCommandLength = new byte[records];
        _recordCommand = new byte[records * LockstepWire.MAX_COMMAND_BYTES];
        Array.Fill(_sentTick, int.MinValue);
        _decoder = new ConfirmedTickDecoder(playerCount);
        _replayDecoder = new ConfirmedTickDecoder(playerCount);
        _fullEncoder = new ConfirmedTickEncoder(playerCount, writeRepeats: false);
        _capture = new CaptureReceiver(this);
        _client.AddCallbackTarget(this);
        SendJoin();
    }

    /// <summary>The relay's answer to the join; null until it arrives.</summary>
    public LockstepSeat? Seat { get; private set; }

    public int LocalActorId => _client.LocalPlayer?.ActorNumber ?? 0;

    /// <summary>Every tick confirmed so far, as received (empty until seated).</summary>
    public ConfirmedTickStore Confirmed => _store ?? new ConfirmedTickStore(_playerCount, 1);

    /// <summary>The newest tick through which every confirmation has been handed to the runner.</summary>
    public int ConfirmedThrough => _nextDeliver - 1;

    /// <summary>Relay messages and their bytes, both ways, since the transport was made.</summary>
    public long MessagesSent { get; private set; }

    public long BytesSent { get; private set; }

    public long MessagesReceived { get; private set; }

    public long BytesReceived { get; private set; }

    /// <summary>How often a missing range of confirmations was asked for again.</summary>
    public int ResendsRequested { get; private set; }

    /// <summary>The relay's clock at its newest message.</summary>
    public int RelayTick { get; private set; } = int.MinValue;

    private long Now => Stopwatch.GetElapsedTime(_created).Ticks;

    private int LocalSlot => Seat?.Slot ?? -1;

    /// <summary>Asks for the seat again, as after entering the room anew.</summary>
    public void SendJoin()
    {
        var join = _send.AsSpan(0, LockstepWire.JOIN_SIZE);
        join[0] = (byte)LockstepMessageType.Join;
        BinaryPrimitives.WriteUInt16LittleEndian(join[1..], (ushort)_updateRate);
        join[3] = (byte)_playerCount;
        Send(join, ChannelKind.ReliableOrdered);
    }

    public void Start(SessionTransportStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        var seat = Seat ?? throw new InvalidOperationException("The relay has not given this client its seat yet; start the runner once Seat is known.");
        bool localMatches = seat.Slot < 0 ? start.LocalPlayers.Count == 0 : start.LocalPlayers.Count == 1 && start.LocalPlayers[0].Index == seat.Slot;
        if (start.PlayerCount != seat.PlayerCount || start.UpdateRate != seat.UpdateRate || start.InitialTick != seat.InitialTick || !localMatches)
        {
            throw new ArgumentException(
                $"The session must have {seat.PlayerCount} players at {seat.UpdateRate} ticks per second from tick {seat.InitialTick}, with slot {seat.Slot} as its only local player.",
                nameof(start));
        }
        _started = true;
        _firstInputTick = start.InitialTick + 1 + start.InputDelayTicks;
    }

    public void SendInput(PlayerSlot slot, int tick, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command)
    {
        if (!_started || slot.Index != LocalSlot || _stopped)
        {
            return;
        }
        int ring = _recordTick.Length;
        int index = (int)((uint)tick % (uint)ring);
        _recordTick[index] = tick;
        _recordFlags[index] = (byte)((byte)flags & LockstepWire.FLAG_MASK);
        int length = Math.Min(input.Length, LockstepWire.MAX_INPUT_BYTES);
        _recordLength[index] = (byte)length;
        input[..length].CopyTo(_recordBytes.AsSpan(index * LockstepWire.MAX_INPUT_BYTES));
        int commandLength = (flags & InputFlags.Command) != 0 ? Math.Min(command.Length, LockstepWire.MAX_COMMAND_BYTES) : 0;
        _recordCommandLength[index] = (byte)commandLength;
        command[..commandLength].CopyTo(_recordCommand.AsSpan(index * LockstepWire.MAX_COMMAND_BYTES));
        _sentTick[(int)((uint)tick % SENT_RING)] = tick;
        if ((long)RelayTick - tick > FAR_BEHIND_TICKS)
        {
            return;
        }

        // The newest record, and the ones before it the relay has not said it has.
        bool redundant = _options.InputChannel == ChannelKind.UnreliableSequenced;
        int first = tick;
        while (redundant && first - 1 > _relayHasThrough && tick - (first - 1) < ring && _recordTick[(int)((uint)(first - 1) % (uint)ring)] == first - 1)
        {
            first--;
        }
        var message = _send.AsSpan();
        message[0] = (byte)LockstepMessageType.Input;
        LockstepWire.WriteInt(message, 1, ConfirmedThrough);
        message[5] = (byte)slot.Index;
        LockstepWire.WriteInt(message, 6, first);
        message[10] = (byte)(tick - first + 1);
        int at = LockstepWire.INPUT_HEADER_SIZE;
        for (int t = first; t <= tick; t++)
        {
            int i = (int)((uint)t % (uint)ring);
            message[at++] = _recordFlags[i];
            message[at++] = _recordLength[i];
            _recordBytes.AsSpan(i * LockstepWire.MAX_INPUT_BYTES, _recordLength[i]).CopyTo(message[at..]);
            at += _recordLength[i];
            if ((_recordFlags[i] & (byte)InputFlags.Command) != 0)
            {
                message[at++] = _recordCommandLength[i];
                _recordCommand.AsSpan(i * LockstepWire.MAX_COMMAND_BYTES, _recordCommandLength[i]).CopyTo(message[at..]);
                at += _recordCommandLength[i];
            }
        }
        Send(message[..at], _options.InputChannel);
    }

    public void SendPlayerData(PlayerSlot slot, ReadOnlySpan<byte> message)
    {
        if (slot.Index != LocalSlot || _stopped)
        {
            return;
        }
        if (message.Length > LockstepWire.MAX_PLAYER_DATA_BYTES)
        {
            _logger.LogWarning("Player data of {Size} bytes is over the relay's limit of {Limit}; not sent", message.Length, LockstepWire.MAX_PLAYER_DATA_BYTES);
            return;
        }
        var data = _send.AsSpan(0, 2 + message.Length);
        data[0] = (byte)LockstepMessageType.PlayerData;
        data[1] = (byte)slot.Index;
        message.CopyTo(data[2..]);
        Send(data, ChannelKind.ReliableOrdered);
    }

    public void SendChecksum(int tick, ulong checksum)
    {
        if (_stopped)
        {
            return;
        }
        var data = _send.AsSpan(0, LockstepWire.CHECKSUM_SIZE);
        data[0] = (byte)LockstepMessageType.Checksum;
        LockstepWire.WriteInt(data, 1, tick);
        BinaryPrimitives.WriteUInt64LittleEndian(data[5..], checksum);
        Send(data, ChannelKind.ReliableOrdered);
    }

    public void RequestConfirmations(int fromTick, int toTick)
    {
        if (fromTick <= toTick)
        {
            _redeliver.Add((fromTick, toTick));
        }
    }

    public void Stop()
    {
        _stopped = true;
        _client.RemoveCallbackTarget(this);
    }

    public void Dispose() => Stop();

    private void SendResend(int fromTick, int toTick)
    {
        var data = _send.AsSpan(0, LockstepWire.RESEND_SIZE);
        data[0] = (byte)LockstepMessageType.Resend;
        LockstepWire.WriteInt(data, 1, fromTick);
        LockstepWire.WriteInt(data, 5, toTick);
        Send(data, ChannelKind.ReliableOrdered);
    }

    private void Send(ReadOnlySpan<byte> message, ChannelKind channel)
    {
        if (_client.SendPluginMessage(message, channel))
        {
            MessagesSent++;
            BytesSent += message.Length;
        }
    }
}
