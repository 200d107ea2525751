/*
 * Carries a session's traffic to the simulated relay and hands the relay's answers back to a
 * receiver. Each send method wraps its data in a datagram and passes it to the network, which
 * drops it if this peer has disconnected. Answers wait in the inbound link until Poll finds that
 * they have arrived by the network's current time. That time moves only when the network is
 * advanced, so polling alone never makes anything arrive.
 */
using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Session.Transports.Simulated;

/// <summary>One peer's end of a <see cref="SimulatedNetwork"/>: what its runner sends goes to the relay over the peer's link.</summary>
public sealed class SimulatedPeerTransport : ISessionTransport
{
    private readonly SimulatedNetwork _network;

    internal SimulatedPeerTransport(SimulatedNetwork network, int actorId, PlayerSlot[] slots, SimulatedLinkSettings link)
    {
        _network = network;
        LocalActorId = actorId;
        Slots = slots;
        Link = link;
    }

    public int LocalActorId { get; }

    /// <summary>The slots this peer plays; the relay accepts input and player data for these only.</summary>
    public IReadOnlyList<PlayerSlot> Slots { get; }

    internal SimulatedLinkSettings Link { get; }

    /// <summary>Datagrams from the relay to this peer.</summary>
    internal SimulatedLink Inbound { get; } = new();

    /// <summary>False once the peer left; the relay then marks its slots as not present.</summary>
    public bool IsConnected { get; internal set; } = true;

    /// <summary>
    /// Sends nothing and keeps nothing; it only rejects a session whose ticks or slots would not
    /// line up with the relay's.
    /// </summary>
    public void Start(SessionTransportStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        if (start.PlayerCount != _network.Settings.PlayerCount || start.UpdateRate != _network.Settings.UpdateRate
            || start.InitialTick != _network.Settings.InitialTick)
        {
            throw new ArgumentException("The session does not match the simulated network's player count, tick rate or initial tick.", nameof(start));
        }
    }

    /// <summary>
    /// The spans are valid only during this call while the datagram stays in flight, so the bytes
    /// are copied. The command is kept only when its flag is set, and is null otherwise.
    /// </summary>
    public void SendInput(PlayerSlot slot, int tick, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command) =>
        _network.SendToRelay(this, new InputDatagram(this, slot, tick,
            new SimulatedSlotInput(input.ToArray(), flags, (flags & InputFlags.Command) != 0 ? command.ToArray() : null)));

    public void SendPlayerData(PlayerSlot slot, ReadOnlySpan<byte> message) =>
        _network.SendToRelay(this, new PlayerDataDatagram(this, slot, message.ToArray()));

    public void SendChecksum(int tick, ulong checksum) => _network.SendToRelay(this, new ChecksumDatagram(this, tick, checksum));

    /// <summary>
    /// Hands over what has arrived by now, in arrival order. Jitter and retries can let a later
    /// batch overtake an earlier one, so the receiver must cope with ticks out of order or repeated
    /// by a resend.
    /// </summary>
    public void Poll(ISessionTransportReceiver receiver, int newestTick)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        while (Inbound.TryReceive(_network.Now.Ticks, out var datagram, out _))
        {
            switch (datagram)
            {
                case ConfirmationDatagram batch:
                    Deliver(receiver, batch);
                    break;
                case MismatchDatagram { Tick: var tick }:
                    receiver.OnChecksumMismatch(tick);
                    break;
            }
        }
    }

    /// <summary>
    /// Both ends are inclusive, and the network clips the range to ticks it has confirmed. With
    /// initial tick 0 and 10 ticks confirmed, asking for 8 to 12 returns 8, 9 and 10; a range
    /// wholly beyond 10 gets no answer.
    /// </summary>
    public void RequestConfirmations(int fromTick, int toTick) =>
        _network.SendToRelay(this, new ResendDatagram(this, fromTick, toTick));

    public void Stop() => _network.Disconnect(this);

    /// <summary>
    /// The relay clock comes first, then the batch tick by tick. Inputs are reported for every
    /// slot, but arrival leads only for this peer's own slots, where null means the relay had no
    /// record of its own to confirm.
    /// </summary>
    private void Deliver(ISessionTransportReceiver receiver, ConfirmationDatagram batch)
    {
        receiver.OnRelayClock(batch.RelayTick);
        foreach (var confirmation in batch.Confirmations)
        {
            // Player data first: a tick is never complete without the data confirmed for it.
            foreach (var (slot, message) in confirmation.PlayerData)
            {
                receiver.OnPlayerData(confirmation.Tick, slot, message);
            }
            for (int slot = 0; slot < confirmation.Inputs.Count; slot++)
            {
                var input = confirmation.Inputs[slot];
                receiver.OnConfirmedInput(confirmation.Tick, slot, input.Input, input.Flags, input.Command);
            }
            foreach (var slot in Slots)
            {
                receiver.OnInputArrival(confirmation.Tick, slot, confirmation.Inputs[slot.Index].ArrivalLeadTicks);
            }
        }
    }
}
