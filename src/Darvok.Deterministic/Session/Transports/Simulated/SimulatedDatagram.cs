/*
 * Defines the messages that SimulatedLink queues between peers and the relay. Input, player data,
 * checksum and resend requests go to the relay; confirmations and mismatches go to peers.
 * SimulatedNetwork and SimulatedPeerTransport pick the handling by matching on the concrete type.
 * A broadcast puts one instance on several peers' links, so receivers must not change its
 * contents.
 */
using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Session.Transports.Simulated;

/// <summary>What travels over a simulated link.</summary>
internal abstract class SimulatedDatagram
{
}

/// <summary>
/// The relay drops this unless the sender is connected and owns the slot.
/// </summary>
internal sealed class InputDatagram(SimulatedPeerTransport sender, PlayerSlot slot, int tick, SimulatedSlotInput input) : SimulatedDatagram
{
    public SimulatedPeerTransport Sender { get; } = sender;
    public PlayerSlot Slot { get; } = slot;
    public int Tick { get; } = tick;
    public SimulatedSlotInput Input { get; } = input;
}

/// <summary>
/// It carries no tick, because the data gets its tick when the relay confirms it.
/// </summary>
internal sealed class PlayerDataDatagram(SimulatedPeerTransport sender, PlayerSlot slot, byte[] message) : SimulatedDatagram
{
    public SimulatedPeerTransport Sender { get; } = sender;
    public PlayerSlot Slot { get; } = slot;
    public byte[] Message { get; } = message;
}

/// <summary>
/// Carries no slot, since the relay compares checksums per tick and only requires a connected
/// sender.
/// </summary>
internal sealed class ChecksumDatagram(SimulatedPeerTransport sender, int tick, ulong checksum) : SimulatedDatagram
{
    public SimulatedPeerTransport Sender { get; } = sender;
    public int Tick { get; } = tick;
    public ulong Checksum { get; } = checksum;
}

/// <summary>Confirmed ticks in order, stamped with the relay's clock tick when the batch was sent.</summary>
internal sealed class ConfirmationDatagram(int relayTick, IReadOnlyList<SimulatedConfirmation> confirmations) : SimulatedDatagram
{
    public int RelayTick { get; } = relayTick;
    public IReadOnlyList<SimulatedConfirmation> Confirmations { get; } = confirmations;
}

/// <summary>A peer asks for the confirmations of a range of ticks again.</summary>
internal sealed class ResendDatagram(SimulatedPeerTransport sender, int fromTick, int toTick) : SimulatedDatagram
{
    public SimulatedPeerTransport Sender { get; } = sender;
    public int FromTick { get; } = fromTick;
    public int ToTick { get; } = toTick;
}

internal sealed class MismatchDatagram(int tick) : SimulatedDatagram
{
    public int Tick { get; } = tick;
}
