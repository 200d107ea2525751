using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Session.Transports.Simulated;

/// <summary>One slot's confirmed record in a tick, as the relay sent it to every peer.</summary>
public sealed class SimulatedSlotInput
{
    public SimulatedSlotInput(byte[] input, InputFlags flags, byte[]? command, int? arrivalLeadTicks = null)
    {
        Input = input;
        Flags = flags;
        Command = command;
        ArrivalLeadTicks = arrivalLeadTicks;
    }

    public byte[] Input { get; }

    public InputFlags Flags { get; }

    /// <summary>Command bytes when the flags carry <see cref="InputFlags.Command"/>.</summary>
    public byte[]? Command { get; }

    /// <summary>In a confirmation: how many ticks before the relay's clock reached the tick the record arrived; null when repeated or absent.</summary>
    public int? ArrivalLeadTicks { get; }

    /// <summary>Whether the relay confirmed the slot's own record, not a repeat.</summary>
    public bool OnTime => ArrivalLeadTicks != null;
}

/// <summary>Everything the relay confirmed for one tick: every slot's input and the player data of the tick.</summary>
public sealed class SimulatedConfirmation
{
    public SimulatedConfirmation(int tick, SimulatedSlotInput[] inputs, IReadOnlyList<(PlayerSlot Slot, byte[] Message)> playerData)
    {
        Tick = tick;
        Inputs = inputs;
        PlayerData = playerData;
    }

    public int Tick { get; }

    /// <summary>By slot.</summary>
    public IReadOnlyList<SimulatedSlotInput> Inputs { get; }

    public IReadOnlyList<(PlayerSlot Slot, byte[] Message)> PlayerData { get; }
}
