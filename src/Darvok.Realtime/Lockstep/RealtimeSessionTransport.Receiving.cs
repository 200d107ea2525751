using System.Buffers.Binary;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Networking;
using Darvok.Realtime.Protocol;
using Microsoft.Extensions.Logging;

namespace Darvok.Realtime.Lockstep;

/// <summary>What arrives from the relay: queued as it comes, handed to the runner in order when it polls.</summary>
public sealed partial class RealtimeSessionTransport
{
    /// <summary>Ticks this far behind the relay's clock are caught up on: their records are not sent, the relay would only drop them.</summary>
    private const int FAR_BEHIND_TICKS = 30;

    private readonly ConfirmedTickDecoder _decoder;
    private readonly ConfirmedTickDecoder _replayDecoder;
    private readonly ConfirmedTickEncoder _fullEncoder;
    private readonly CaptureReceiver _capture;
    private readonly List<(int From, int To)> _redeliver = [];
    private readonly SortedDictionary<int, (byte Lead, byte[] Block)> _pending = [];
    private readonly List<int> _mismatches = [];
    private byte[] _inbox = new byte[4096];
    private readonly List<(int Offset, int Length)> _inboxMessages = [];
    private int _inboxUsed;
    private ConfirmedTickStore? _store;
    private int _nextDeliver = int.MinValue;
    private int _relayHasThrough = int.MinValue;
    private int _requestedFrom = int.MinValue;
    private long _requestedAt;

    void Client.Callbacks.IPluginMessageCallbacks.OnPluginMessage(ReadOnlySpan<byte> data, ChannelKind channel)
    {
        if (_stopped || data.Length == 0)
        {
            return;
        }
        MessagesReceived++;
        BytesReceived += data.Length;
        if ((LockstepMessageType)data[0] == LockstepMessageType.Seat)
        {
            TakeSeat(data);
            return;
        }
        if (_inboxUsed + data.Length > _inbox.Length)
        {
            Array.Resize(ref _inbox, Math.Max(_inbox.Length * 2, _inboxUsed + data.Length));
        }
        data.CopyTo(_inbox.AsSpan(_inboxUsed));
        _inboxMessages.Add((_inboxUsed, data.Length));
        _inboxUsed += data.Length;
    }

    public void Poll(ISessionTransportReceiver receiver, int newestTick)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (_options.ServiceClient)
        {
            _client.Service();
        }
        if (_store == null)
        {
            return;
        }
        _capture.Target = receiver;
        try
        {
            Redeliver(receiver);
            foreach (var (offset, length) in _inboxMessages)
            {
                Take(_inbox.AsSpan(offset, length), receiver);
            }
            _inboxMessages.Clear();
            _inboxUsed = 0;
            DeliverPending(receiver);
            foreach (int tick in _mismatches)
            {
                receiver.OnChecksumMismatch(tick);
            }
            _mismatches.Clear();
        }
        finally
        {
            _capture.Target = null;
        }
    }

    private void TakeSeat(ReadOnlySpan<byte> data)
    {
        if (data.Length != LockstepWire.SEAT_SIZE)
        {
            _logger.LogWarning("Dropped a malformed seat from the relay");
            return;
        }
        int slot = data[1] == LockstepWire.NO_SLOT ? -1 : data[1];
        var seat = new LockstepSeat(slot, data[2], BinaryPrimitives.ReadUInt16LittleEndian(data[3..]), LockstepWire.ReadInt(data, 5), LockstepWire.ReadInt(data, 9));
        if (Seat != null)
        {
            return;
        }
        if (seat.PlayerCount != _playerCount || seat.UpdateRate != _updateRate || slot >= _playerCount)
        {
            _logger.LogWarning("The relay seated this client in a match of {Players} players at {Rate} ticks per second, not {Expected} at {ExpectedRate}",
                seat.PlayerCount, seat.UpdateRate, _playerCount, _updateRate);
            return;
        }
        Seat = seat;
        _store = new ConfirmedTickStore(_playerCount, seat.InitialTick + 1);
        _nextDeliver = seat.InitialTick + 1;
        if (seat.RelayNextTick > _nextDeliver)
        {
            // Joining a running match: its whole history first, to catch up on.
            SendResend(_nextDeliver, seat.RelayNextTick - 1);
            _requestedFrom = _nextDeliver;
            _requestedAt = Now;
        }
        _logger.LogDebug("Seated in slot {Slot}; the relay is at tick {Tick}", slot, seat.RelayNextTick);
    }

    private void Take(ReadOnlySpan<byte> message, ISessionTransportReceiver receiver)
    {
        switch ((LockstepMessageType)message[0])
        {
            case LockstepMessageType.Confirmations:
                TakeConfirmations(message, receiver);
                break;
            case LockstepMessageType.Mismatch when message.Length == LockstepWire.MISMATCH_SIZE:
                int mismatch = LockstepWire.ReadInt(message, 1);
                _logger.LogWarning("The relay reports differing checksums at tick {Tick} (actors {Reference} and {Other})",
                    mismatch, LockstepWire.ReadInt(message, 6), LockstepWire.ReadInt(message, 10));
                _mismatches.Add(mismatch);
                break;
            default:
                _logger.LogWarning("Dropped a relay message of type {Type} and {Size} bytes", message[0], message.Length);
                break;
        }
    }

    private void TakeConfirmations(ReadOnlySpan<byte> message, ISessionTransportReceiver receiver)
    {
        if (message.Length < LockstepWire.CONFIRMATIONS_HEADER_SIZE)
        {
            _logger.LogWarning("Dropped a truncated confirmation message");
            return;
        }
        int relayTick = LockstepWire.ReadInt(message, 1);
        _relayHasThrough = Math.Max(_relayHasThrough, LockstepWire.ReadInt(message, 5));
        int tick = LockstepWire.ReadInt(message, 9);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(message[13..]);
        RelayTick = Math.Max(RelayTick, relayTick);
        receiver.OnRelayClock(relayTick);
        int at = LockstepWire.CONFIRMATIONS_HEADER_SIZE;
        for (int i = 0; i < count; i++, tick++)
        {
            if (at + 3 > message.Length)
            {
                _logger.LogWarning("Dropped the rest of a truncated confirmation message at tick {Tick}", tick);
                return;
            }
            byte lead = message[at];
            int length = BinaryPrimitives.ReadUInt16LittleEndian(message[(at + 1)..]);
            at += 3;
            if (at + length > message.Length)
            {
                _logger.LogWarning("Dropped the rest of a truncated confirmation message at tick {Tick}", tick);
                return;
            }
            var block = message.Slice(at, length);
            at += length;
            if (tick < _nextDeliver || _pending.ContainsKey(tick))
            {
                continue;
            }
            if (tick == _nextDeliver && _pending.Count == 0 && Deliver(tick, lead, block, receiver))
            {
                continue;
            }
            if (!_decoder.IsWellFormed(block))
            {
                _logger.LogWarning("Dropped a malformed confirmation of tick {Tick}", tick);
                continue;
            }
            _pending[tick] = (lead, block.ToArray());
        }
    }

    /// <summary>Hands over the waiting ticks that are next in order, and asks again for a missing range before them.</summary>
    private void DeliverPending(ISessionTransportReceiver receiver)
    {
        while (_pending.Count > 0)
        {
            using var first = _pending.GetEnumerator();
            first.MoveNext();
            var (tick, (lead, block)) = first.Current;
            if (tick < _nextDeliver)
            {
                _pending.Remove(tick);
                continue;
            }
            if (tick > _nextDeliver)
            {
                RequestMissing(_nextDeliver, tick - 1);
                return;
            }
            if (!Deliver(tick, lead, block, receiver))
            {
                return;
            }
            _pending.Remove(tick);
        }
    }

    private void RequestMissing(int from, int to)
    {
        long now = Now;
        // Asked again after a round trip at the least: the answer may be on its way.
        long interval = Math.Max(_options.ResendInterval.Ticks, _client.RoundTripTime * TimeSpan.TicksPerMillisecond * 5 / 4);
        if (from == _requestedFrom && now - _requestedAt < interval)
        {
            return;
        }
        _requestedFrom = from;
        _requestedAt = now;
        ResendsRequested++;
        SendResend(from, to);
    }

    /// <summary>Hands one tick to the runner; false when it waits for the runner to send its own record of the tick.</summary>
    private bool Deliver(int tick, byte lead, ReadOnlySpan<byte> block, ISessionTransportReceiver receiver)
    {
        int slot = LocalSlot;
        int? arrival = LockstepWire.Lead(lead);
        int index = (int)((uint)tick % SENT_RING);
        bool history = tick < Seat!.RelayNextTick;
        if (slot >= 0 && (long)RelayTick - tick > FAR_BEHIND_TICKS && tick >= _firstInputTick && (history || arrival == null))
        {
            // Far behind the relay (coming back into a running match): how late this client's
            // record of the tick would be is what moves the runner's clock forward, so the tick
            // waits until the runner has made its record and is reported as that far behind the
            // relay's clock. What the relay kept of the slot's arrivals from before this seat
            // belongs to the client that played it before. A record of this seat's that the relay
            // had in time says so itself: a confirmation merely held up on the way (a range asked
            // for again) is no sign of a clock behind, and taking it for one would throw the clock
            // that far ahead.
            if (_sentTick[index] != tick)
            {
                return false;
            }
            arrival = tick - RelayTick;
        }
        try
        {
            _fullEncoder.Begin();
            _decoder.Deliver(tick, block, _capture);
        }
        catch (ProtocolException exception)
        {
            _logger.LogWarning("Dropped a confirmation: {Error}", exception.Message);
            return false;
        }
        _store!.Append(_fullEncoder.Block, Leads(slot, lead));
        _nextDeliver = tick + 1;
        if (slot >= 0)
        {
            receiver.OnInputArrival(tick, new PlayerSlot(slot), arrival);
        }
        return true;
    }

    private readonly byte[] _leads = new byte[PlayerSlot.MAX_PLAYERS];

    private ReadOnlySpan<byte> Leads(int slot, byte lead)
    {
        var leads = _leads.AsSpan(0, _playerCount);
        leads.Fill(LockstepWire.NO_LEAD);
        if (slot >= 0)
        {
            leads[slot] = lead;
        }
        return leads;
    }

    /// <summary>Ranges the runner asked for again, served from the ticks kept here.</summary>
    private void Redeliver(ISessionTransportReceiver receiver)
    {
        if (_redeliver.Count == 0)
        {
            return;
        }
        var store = _store!;
        foreach (var (from, to) in _redeliver)
        {
            int last = Math.Min(to, store.LastTick);
            for (int tick = Math.Max(from, store.FirstTick); tick <= last; tick++)
            {
                _replayDecoder.Deliver(tick, store.Block(tick), receiver);
            }
        }
        _redeliver.Clear();
    }

    /// <summary>Passes what the live decoder reads to the runner and keeps a self-contained copy of the tick.</summary>
    private sealed class CaptureReceiver(RealtimeSessionTransport transport) : ISessionTransportReceiver
    {
        public ISessionTransportReceiver? Target { get; set; }

        public void OnConfirmedInput(int tick, PlayerSlot slot, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command)
        {
            transport._fullEncoder.AddRecord(slot.Index, input, flags, command);
            Target!.OnConfirmedInput(tick, slot, input, flags, command);
        }

        public void OnPlayerData(int tick, PlayerSlot slot, ReadOnlySpan<byte> message)
        {
            transport._fullEncoder.AddPlayerData(slot.Index, message);
            Target!.OnPlayerData(tick, slot, message);
        }

        public void OnChecksumMismatch(int tick) => Target!.OnChecksumMismatch(tick);
    }
}
