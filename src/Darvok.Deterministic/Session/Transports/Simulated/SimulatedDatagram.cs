using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Session.Transports.Simulated;

/// <summary>What travels over a simulated link.</summary>
internal abstract class SimulatedDatagram
{
}

internal sealed class InputDatagram(SimulatedPeerTransport sender, PlayerSlot slot, int tick, SimulatedSlotInput input) : SimulatedDatagram
{
    public SimulatedPeerTransport Sender { get; } = sender;
    public PlayerSlot Slot { get; } = slot;
    public int Tick { get; } = tick;
    public SimulatedSlotInput Input { get; } = input;
}

internal sealed class PlayerDataDatagram(SimulatedPeerTransport sender, PlayerSlot slot, byte[] message) : SimulatedDatagram
{
    public SimulatedPeerTransport Sender { get; } = sender;
    public PlayerSlot Slot { get; } = slot;
    public byte[] Message { get; } = message;
}

internal sealed class ChecksumDatagram(SimulatedPeerTransport sender, int tick, ulong checksum) : SimulatedDatagram
{
    public SimulatedPeerTransport Sender { get; } = sender;
    public int Tick { get; } = tick;
    public ulong Checksum { get; } = checksum;
}

internal sealed class ConfirmationDatagram(SimulatedConfirmation confirmation) : SimulatedDatagram
{
    public SimulatedConfirmation Confirmation { get; } = confirmation;
}

internal sealed class MismatchDatagram(int tick) : SimulatedDatagram
{
    public int Tick { get; } = tick;
}
