using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session.Relay;

namespace Darvok.Deterministic.Session.Transports.Simulated;

/// <summary>Turns the relay core's batch into the confirmations the simulated peers receive.</summary>
internal sealed class BatchCollector : ILockstepRelaySink
{
    private readonly int _slots;
    private readonly List<SimulatedConfirmation> _batch = new();
    private readonly List<(PlayerSlot Slot, byte[] Message)> _playerData = new();
    private SimulatedSlotInput[]? _inputs;

    public BatchCollector(int slots) => _slots = slots;

    /// <summary>The relay's clock tick the last batch was stamped with.</summary>
    public int RelayTick { get; private set; }

    public void OnBatchStart(int relayTick)
    {
        RelayTick = relayTick;
        _batch.Clear();
    }

    public void OnPlayerData(int tick, int slot, ReadOnlySpan<byte> message) => _playerData.Add((slot, message.ToArray()));

    public void OnConfirmed(int tick, int slot, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command, int? arrivalLeadTicks)
    {
        _inputs ??= new SimulatedSlotInput[_slots];
        _inputs[slot] = new SimulatedSlotInput(input.ToArray(), flags, (flags & InputFlags.Command) != 0 ? command.ToArray() : null, arrivalLeadTicks);
        if (slot == _slots - 1)
        {
            _batch.Add(new SimulatedConfirmation(tick, _inputs, _playerData.ToArray()));
            _playerData.Clear();
            _inputs = null;
        }
    }

    public void OnBatchEnd()
    {
    }

    /// <summary>The confirmations of the last batch, in tick order.</summary>
    public SimulatedConfirmation[] Take() => _batch.ToArray();
}
