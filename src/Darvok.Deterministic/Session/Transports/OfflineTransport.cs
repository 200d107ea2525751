/*
 * Queues what the runner sends and hands it back as confirmed when the runner polls, so no
 * confirmation is delivered from inside a send call. Start must come first: it records which slots
 * are local and the tick after which confirmations begin. Each Poll then delivers queued player
 * data, queued local input, and finally one record per tick for the slots without a local player.
 */
using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Session.Transports;

/// <summary>
/// A match on one machine: local input is confirmed as it is sent, so every tick is verified
/// as soon as the clock reaches it. Slots given to an <see cref="IOfflineSlotDriver"/> are
/// confirmed from it; any other slot without a local player is confirmed empty, marked
/// <see cref="InputFlags.PlayerNotPresent"/>.
/// </summary>
public sealed class OfflineTransport : ISessionTransport
{
    private const int MAX_INPUT_BYTES = 1024;

    private sealed class Pending
    {
        public int Tick;
        public PlayerSlot Slot;
        public InputFlags Flags;
        public byte[] Input = new byte[16];
        public int InputLength;
        public byte[]? Command;
    }

    private readonly IOfflineSlotDriver? _driver;
    private readonly bool[] _driven = new bool[PlayerSlot.MAX_PLAYERS];
    private readonly bool[] _local = new bool[PlayerSlot.MAX_PLAYERS];
    /// <summary>
    /// Entries are reused between polls; only the first _pendingCount are live, so after three
    /// sends and a poll the next three sends create no new entry.
    /// </summary>
    private readonly List<Pending> _pending = new();
    private readonly List<(PlayerSlot Slot, byte[] Message)> _playerData = new();
    private readonly byte[] _scratch = new byte[MAX_INPUT_BYTES];
    private int _pendingCount;
    private int _playerCount;
    /// <summary>
    /// Last tick for which the non-local slots were confirmed; Poll resumes one tick after it, so
    /// the driver is not asked twice for a tick.
    /// </summary>
    private int _othersConfirmedTo;
    private int _newestLocalTick;

    /// <param name="driver">Drives <paramref name="drivenSlots"/>; none means those slots are absent.</param>
    /// <param name="drivenSlots">Slots without a local player that the driver plays.</param>
    /// <param name="localActorId">The actor number this client's player data ends with.</param>
    public OfflineTransport(IOfflineSlotDriver? driver = null, IEnumerable<PlayerSlot>? drivenSlots = null, int localActorId = 1)
    {
        _driver = driver;
        LocalActorId = localActorId;
        foreach (var slot in drivenSlots ?? Array.Empty<PlayerSlot>())
        {
            if (!slot.IsValid)
            {
                throw new ArgumentOutOfRangeException(nameof(drivenSlots), slot.Index, "A driven slot is a valid player slot.");
            }
            // Without a driver the slot stays undriven and is confirmed as not present.
            _driven[slot.Index] = driver != null;
        }
    }

    public int LocalActorId { get; }

    public void Start(SessionTransportStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        _playerCount = start.PlayerCount;
        foreach (var slot in start.LocalPlayers)
        {
            _local[slot.Index] = true;
            // A local player takes precedence over the driver for the same slot.
            _driven[slot.Index] = false;
        }
        _othersConfirmedTo = start.InitialTick;
        _newestLocalTick = start.InitialTick;
    }

    public void SendInput(PlayerSlot slot, int tick, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command)
    {
        if (_pendingCount == _pending.Count)
        {
            _pending.Add(new Pending());
        }
        var pending = _pending[_pendingCount++];
        pending.Tick = tick;
        pending.Slot = slot;
        pending.Flags = flags;
        // The buffer only grows: a 20-byte record replaces the 16-byte array, and a later 4-byte
        // one reuses it, so InputLength marks the valid part.
        if (pending.Input.Length < input.Length)
        {
            pending.Input = new byte[input.Length];
        }
        input.CopyTo(pending.Input);
        pending.InputLength = input.Length;
        pending.Command = (flags & InputFlags.Command) != 0 ? command.ToArray() : null;
        _newestLocalTick = System.Math.Max(_newestLocalTick, tick);
    }

    /// <summary>Confirmed for the first tick the clock has not reached yet.</summary>
    public void SendPlayerData(PlayerSlot slot, ReadOnlySpan<byte> message) => _playerData.Add((slot, message.ToArray()));

    /// <summary>Nobody to compare with offline.</summary>
    public void SendChecksum(int tick, ulong checksum)
    {
    }

    public void Poll(ISessionTransportReceiver receiver, int newestTick)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        foreach (var (slot, message) in _playerData)
        {
            // Player data precedes this poll's input, since a tick can be verified once its last
            // input is confirmed.
            receiver.OnPlayerData(newestTick + 1, slot, message);
        }
        _playerData.Clear();

        for (int i = 0; i < _pendingCount; i++)
        {
            var p = _pending[i];
            receiver.OnConfirmedInput(p.Tick, p.Slot, p.Input.AsSpan(0, p.InputLength), p.Flags, p.Command);
            // The entry outlives the poll, so the reference is dropped to let the command array be
            // collected.
            p.Command = null;
        }
        _pendingCount = 0;

        // Local input runs ahead of the clock by the input delay. With the clock at 10 and local
        // input sent up to 12, the other slots are confirmed up to 12 too.
        int upTo = System.Math.Max(newestTick, _newestLocalTick);
        for (int tick = _othersConfirmedTo + 1; tick <= upTo; tick++)
        {
            ConfirmOtherSlots(receiver, tick);
        }
        _othersConfirmedTo = System.Math.Max(_othersConfirmedTo, upTo);
    }

    public void Stop()
    {
    }

    private void ConfirmOtherSlots(ISessionTransportReceiver receiver, int tick)
    {
        for (int index = 0; index < _playerCount; index++)
        {
            if (_local[index])
            {
                continue;
            }
            var slot = new PlayerSlot(index);
            if (!_driven[index])
            {
                // An absent slot still needs a record, because a tick is complete only when every
                // slot is confirmed.
                receiver.OnConfirmedInput(tick, slot, ReadOnlySpan<byte>.Empty, InputFlags.PlayerNotPresent, ReadOnlySpan<byte>.Empty);
                continue;
            }
            if (_driver!.PollPlayerData(slot, tick) is { } message)
            {
                receiver.OnPlayerData(tick, slot, message);
            }
            var buffer = _scratch.AsSpan();
            // The scratch buffer is shared by all driven slots; clearing it keeps one slot's bytes
            // out of the next record.
            buffer.Clear();
            // A driver's length is forced into the buffer's range: -1 becomes 0 and 2000 becomes
            // 1024.
            int length = System.Math.Clamp(_driver.PollInput(slot, tick, buffer, out var flags), 0, buffer.Length);
            var command = _driver.PollCommand(slot, tick);
            // The flag follows whether a command was returned, overriding what the driver set.
            flags = command != null ? flags | InputFlags.Command : flags & ~InputFlags.Command;
            receiver.OnConfirmedInput(tick, slot, buffer[..length], flags, command);
        }
    }
}
