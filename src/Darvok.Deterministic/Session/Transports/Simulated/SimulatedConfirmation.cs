using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Session.Transports.Simulated;

/// <summary>One slot's confirmed record in a tick, as the relay sent it to every peer.</summary>
public sealed class SimulatedSlotInput
{
    public SimulatedSlotInput(byte[] input, InputFlags flags, byte[]? command)
    {
        Input = input;
        Flags = flags;
        Command = command;
    }

    public byte[] Input { get; }

    public InputFlags Flags { get; }

    /// <summary>Command bytes when the flags carry <see cref="InputFlags.Command"/>.</summary>
    public byte[]? Command { get; }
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
