using Darvok.Deterministic.Core;
using Darvok.Deterministic.Random;
using Darvok.Deterministic.Session.Relay;

namespace Darvok.Deterministic.Session.Transports.Simulated;

/// <summary>
/// An in-process lockstep relay with lossy, jittery links to 2 or more peers, for tests. Time
/// moves only through <see cref="Advance"/>, and every delay and loss is drawn from one seeded
/// generator, so a run repeats exactly.
/// </summary>
/// <remarks>
/// The relay's rules are those of <see cref="LockstepRelayCore"/>, which the realtime relay
/// hosts as well: ticks are confirmed at the relay's own clock with what it has, and each
/// batch of confirmations carries the relay's clock tick and how early each record arrived,
/// from which the peers' runners steer their clocks. A peer's slots are present while it is
/// connected. The relay keeps every confirmed tick and sends a range again to a peer that asks.
/// It compares the checksums peers send and reports the first difference of a tick to every peer.
/// </remarks>
public sealed class SimulatedNetwork
{
    private readonly List<SimulatedPeerTransport> _peers = new();
    private readonly SimulatedPeerTransport?[] _owners;
    private readonly SimulatedLink _toRelay = new();
    private readonly LockstepRelayCore _relay;
    private readonly BatchCollector _collector;
    private readonly RelayChecksumCheck _checksums = new();
    private readonly List<SimulatedConfirmation> _confirmed = new();
    private readonly List<int> _mismatches = new();
    private RngSession _rng;

    public SimulatedNetwork(SimulatedNetworkSettings settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        if (settings.PlayerCount < 1 || settings.PlayerCount > PlayerSlot.MAX_PLAYERS || settings.UpdateRate < 1 || settings.ToleranceTicks < 0
            || settings.InitialTick < 0)
        {
            throw new ArgumentException("The simulated network needs 1 to 30 slots, a positive tick rate and a tolerance and initial tick of 0 or more.", nameof(settings));
        }
        CheckLink(settings.Link);
        _owners = new SimulatedPeerTransport?[settings.PlayerCount];
        _relay = new LockstepRelayCore(new LockstepRelaySettings
        {
            PlayerCount = settings.PlayerCount,
            UpdateRate = settings.UpdateRate,
            InitialTick = settings.InitialTick,
            ToleranceTicks = settings.ToleranceTicks,
            // Records up to twice the runner's default size pass on; a runner takes what is over its own limit as empty.
            MaxInputBytes = 2 * SessionStartParameters.DEFAULT_MAX_INPUT_BYTES,
            WindowTicks = 1024,
        });
        _collector = new BatchCollector(settings.PlayerCount);
        _rng = RngSession.FromSeed(settings.Seed);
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
            _relay.SetPresent(slot.Index, true);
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
        foreach (var slot in peer.Slots)
        {
            _relay.SetPresent(slot.Index, false);
        }
    }

    /// <summary>The relay's clock tick now; the initial tick until every peer has sent its first input.</summary>
    public int RelayTick => _relay.ClockTick(Now.Ticks);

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
                _relay.SubmitInput(input.Slot.Index, input.Tick, input.Input.Input, input.Input.Flags, input.Input.Command, Now.Ticks);
                break;
            case PlayerDataDatagram data when Owns(data.Sender, data.Slot):
                _relay.SubmitPlayerData(data.Slot.Index, data.Message);
                break;
            case ChecksumDatagram checksum when checksum.Sender.IsConnected:
                CompareChecksum(checksum.Tick, checksum.Checksum);
                break;
            case ResendDatagram resend when resend.Sender.IsConnected:
                Resend(resend.Sender, resend.FromTick, resend.ToTick);
                break;
        }
    }

    // The relay checks the sender: a peer speaks only for its own slots.
    private bool Owns(SimulatedPeerTransport sender, PlayerSlot slot) =>
        sender.IsConnected && (uint)slot.Index < (uint)_owners.Length && ReferenceEquals(_owners[slot.Index], sender);

    private void ConfirmReadyTicks()
    {
        if (_relay.Advance(Now.Ticks, _collector) == 0)
        {
            return;
        }
        var batch = _collector.Take();
        _confirmed.AddRange(batch);
        Broadcast(new ConfirmationDatagram(_collector.RelayTick, batch));
    }

    private void Resend(SimulatedPeerTransport peer, int fromTick, int toTick)
    {
        int first = System.Math.Max(fromTick, Settings.InitialTick + 1) - Settings.InitialTick - 1;
        int last = System.Math.Min(toTick - Settings.InitialTick - 1, _confirmed.Count - 1);
        if (first > last)
        {
            return;
        }
        peer.Inbound.Send(new ConfirmationDatagram(RelayTick, _confirmed.GetRange(first, last - first + 1)), Now.Ticks, peer.Link, ref _rng);
    }

    private void CompareChecksum(int tick, ulong checksum)
    {
        if (_checksums.Take(tick, checksum))
        {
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
