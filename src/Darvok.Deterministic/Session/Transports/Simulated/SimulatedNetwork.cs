using Darvok.Deterministic.Core;
using Darvok.Deterministic.Random;

namespace Darvok.Deterministic.Session.Transports.Simulated;

/// <summary>
/// An in-process lockstep relay with lossy, jittery links to 2 or more peers, for tests. Time
/// moves only through <see cref="Advance"/>, and every delay and loss is drawn from one seeded
/// generator, so a run repeats exactly.
/// </summary>
/// <remarks>
/// The relay confirms ticks in order. A tick is confirmed as soon as every present slot's input
/// for it has arrived, or once the relay's clock (at the tick rate) is the tolerance past it; a
/// missing record is then replaced by the slot's last repeatable one (flag repeatable), and a
/// slot whose client is gone or never came is marked not present. Input that arrives for a
/// confirmed tick is dropped. Player data is confirmed with the next tick to confirm. The relay
/// compares the checksums peers send and reports the first difference of a tick to every peer.
/// </remarks>
public sealed class SimulatedNetwork
{
    private const int MAX_TICKS_AHEAD = 4096;

    private readonly List<SimulatedPeerTransport> _peers = new();
    private readonly SimulatedPeerTransport?[] _owners;
    private readonly SimulatedLink _toRelay = new();
    private readonly Dictionary<int, SimulatedSlotInput?[]> _pending = new();
    private readonly SimulatedSlotInput?[] _lastRepeatable;
    private readonly List<(PlayerSlot Slot, byte[] Message)> _pendingPlayerData = new();
    private readonly Dictionary<int, (ulong Checksum, bool Reported)> _checksums = new();
    private readonly List<SimulatedConfirmation> _confirmed = new();
    private readonly List<int> _mismatches = new();
    private RngSession _rng;
    private int _nextTick;

    public SimulatedNetwork(SimulatedNetworkSettings settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        if (settings.PlayerCount < 1 || settings.PlayerCount > PlayerSlot.MAX_PLAYERS || settings.UpdateRate < 1 || settings.ToleranceTicks < 0)
        {
            throw new ArgumentException("The simulated network needs 1 to 30 slots, a positive tick rate and a tolerance of 0 or more ticks.", nameof(settings));
        }
        CheckLink(settings.Link);
        _owners = new SimulatedPeerTransport?[settings.PlayerCount];
        _lastRepeatable = new SimulatedSlotInput?[settings.PlayerCount];
        _rng = RngSession.FromSeed(settings.Seed);
        _nextTick = settings.InitialTick + 1;
    }

    public SimulatedNetworkSettings Settings { get; }

    /// <summary>Time since the network was created.</summary>
    public TimeSpan Now { get; private set; }

    /// <summary>Every tick the relay confirmed, in order: what every peer received.</summary>
    public IReadOnlyList<SimulatedConfirmation> Confirmed => _confirmed;

    /// <summary>Ticks whose checksums differed between peers.</summary>
    public IReadOnlyList<int> Mismatches => _mismatches;

    public IReadOnlyList<SimulatedPeerTransport> Peers => _peers;

    /// <summary>Joins a peer that plays <paramref name="slots"/>; its actor number is its join order, from 1.</summary>
    public SimulatedPeerTransport AddPeer(IEnumerable<PlayerSlot> slots, SimulatedLinkSettings? link = null)
    {
        ArgumentNullException.ThrowIfNull(slots);
        var owned = slots.ToArray();
        foreach (var slot in owned)
        {
            if ((uint)slot.Index >= (uint)Settings.PlayerCount || _owners[slot.Index] != null)
            {
                throw new ArgumentException($"Slot {slot.Index} is outside the match or already played by another peer.", nameof(slots));
            }
        }
        if (link != null)
        {
            CheckLink(link);
        }
        var peer = new SimulatedPeerTransport(this, _peers.Count + 1, owned, link ?? Settings.Link);
        foreach (var slot in owned)
        {
            _owners[slot.Index] = peer;
        }
        _peers.Add(peer);
        return peer;
    }

    /// <summary>The peer leaves: nothing more reaches it or comes from it, and its slots are not present from the next confirmed tick.</summary>
    public void Disconnect(SimulatedPeerTransport peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        peer.IsConnected = false;
        peer.Inbound.Clear();
    }

    /// <summary>Moves time on: the relay takes in what arrived, in arrival order, and confirms what it can.</summary>
    public void Advance(TimeSpan elapsed)
    {
        if (elapsed < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(elapsed), elapsed, "Time only moves forward.");
        }
        long target = Now.Ticks + elapsed.Ticks;
        while (_toRelay.TryReceive(target, out var datagram, out long arrival))
        {
            Now = TimeSpan.FromTicks(System.Math.Max(Now.Ticks, arrival));
            ConfirmReadyTicks();
            Receive(datagram);
            ConfirmReadyTicks();
        }
        Now = TimeSpan.FromTicks(target);
        ConfirmReadyTicks();
    }

    internal void SendToRelay(SimulatedPeerTransport sender, SimulatedDatagram datagram)
    {
        if (sender.IsConnected)
        {
            _toRelay.Send(datagram, Now.Ticks, sender.Link, ref _rng);
        }
    }

    private void Receive(SimulatedDatagram datagram)
    {
        switch (datagram)
        {
            case InputDatagram input when Owns(input.Sender, input.Slot):
                if (input.Tick >= _nextTick && input.Tick < _nextTick + MAX_TICKS_AHEAD)
                {
                    if (!_pending.TryGetValue(input.Tick, out var inputs))
                    {
                        inputs = new SimulatedSlotInput?[Settings.PlayerCount];
                        _pending.Add(input.Tick, inputs);
                    }
                    inputs[input.Slot.Index] ??= input.Input;
                }
                break;
            case PlayerDataDatagram data when Owns(data.Sender, data.Slot):
                _pendingPlayerData.Add((data.Slot, data.Message));
                break;
            case ChecksumDatagram checksum when checksum.Sender.IsConnected:
                CompareChecksum(checksum.Tick, checksum.Checksum);
                break;
        }
    }

    // The relay checks the sender: a peer speaks only for its own slots.
    private bool Owns(SimulatedPeerTransport sender, PlayerSlot slot) =>
        sender.IsConnected && (uint)slot.Index < (uint)_owners.Length && ReferenceEquals(_owners[slot.Index], sender);

    private bool IsPresent(int slot) => _owners[slot] is { IsConnected: true };

    private void ConfirmReadyTicks()
    {
        long clockTick = Settings.InitialTick + Now.Ticks * Settings.UpdateRate / TimeSpan.TicksPerSecond;
        while (true)
        {
            int tick = _nextTick;
            _pending.TryGetValue(tick, out var inputs);
            if (!AllPresentArrived(inputs) && clockTick < (long)tick + Settings.ToleranceTicks)
            {
                return;
            }
            Confirm(tick, inputs);
        }
    }

    private bool AllPresentArrived(SimulatedSlotInput?[]? inputs)
    {
        bool anyPresent = false;
        for (int slot = 0; slot < Settings.PlayerCount; slot++)
        {
            if (IsPresent(slot))
            {
                anyPresent = true;
                if (inputs?[slot] == null)
                {
                    return false;
                }
            }
        }
        return anyPresent;
    }

    private void Confirm(int tick, SimulatedSlotInput?[]? inputs)
    {
        var confirmed = new SimulatedSlotInput[Settings.PlayerCount];
        for (int slot = 0; slot < confirmed.Length; slot++)
        {
            var input = IsPresent(slot) ? inputs?[slot] : null;
            if (input == null)
            {
                var last = _lastRepeatable[slot];
                var flags = (last != null ? InputFlags.Repeatable : InputFlags.None)
                    | (IsPresent(slot) ? InputFlags.None : InputFlags.PlayerNotPresent);
                input = new SimulatedSlotInput(last?.Input ?? Array.Empty<byte>(), flags, null);
            }
            else if ((input.Flags & InputFlags.Repeatable) != 0)
            {
                _lastRepeatable[slot] = input;
            }
            confirmed[slot] = input;
        }
        var confirmation = new SimulatedConfirmation(tick, confirmed, _pendingPlayerData.ToArray());
        _pendingPlayerData.Clear();
        _pending.Remove(tick);
        _nextTick = tick + 1;
        _confirmed.Add(confirmation);
        Broadcast(new ConfirmationDatagram(confirmation));
    }

    private void CompareChecksum(int tick, ulong checksum)
    {
        if (!_checksums.TryGetValue(tick, out var known))
        {
            _checksums.Add(tick, (checksum, false));
            return;
        }
        if (known.Checksum != checksum && !known.Reported)
        {
            _checksums[tick] = (known.Checksum, true);
            _mismatches.Add(tick);
            Broadcast(new MismatchDatagram(tick));
        }
    }

    private void Broadcast(SimulatedDatagram datagram)
    {
        foreach (var peer in _peers)
        {
            if (peer.IsConnected)
            {
                peer.Inbound.Send(datagram, Now.Ticks, peer.Link, ref _rng);
            }
        }
    }

    private static void CheckLink(SimulatedLinkSettings link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (link.Latency < TimeSpan.Zero || link.Jitter < TimeSpan.Zero || link.RetryDelay <= TimeSpan.Zero
            || link.LossPerThousand < 0 || link.LossPerThousand > 999)
        {
            throw new ArgumentException("A link has a latency and jitter of 0 or more, a positive retry delay and a loss of 0 to 999 per thousand.", nameof(link));
        }
    }
}
