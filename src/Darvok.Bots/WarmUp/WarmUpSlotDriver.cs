using Darvok.Deterministic.Core;
using Darvok.Deterministic.Serialization;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Simulation.Model;

namespace Darvok.Bots.WarmUp;

/// <summary>
/// Plays every slot of the warm-up's throwaway match with the bot brain, as the game's own offline
/// matches do, and keeps each tick's inputs so the warm-up can re-simulate ticks like a rollback.
/// </summary>
internal sealed class WarmUpSlotDriver : IOfflineSlotDriver
{
    private readonly BotBrain[] _brains;
    private readonly BitStream _stream = new(new byte[Input.SIZE]);
    private readonly Input[,] _inputs;

    public WarmUpSlotDriver(int players, int seed, int keptTicks)
    {
        _brains = new BotBrain[players];
        for (int slot = 0; slot < players; slot++)
        {
            _brains[slot] = new BotBrain(new PlayerSlot(slot), seed);
        }
        _inputs = new Input[keptTicks, players];
    }

    /// <summary>Where the bots look: the runner's verified frame, set once the runner exists.</summary>
    public SessionRunner? Runner { get; set; }

    /// <summary>The input <paramref name="slot"/> sent for <paramref name="tick"/>, kept for the last ticks only.</summary>
    public Input KeptInput(int tick, int slot) => _inputs[tick % _inputs.GetLength(0), slot];

    public int PollInput(PlayerSlot slot, int tick, Span<byte> input, out InputFlags flags)
    {
        flags = InputFlags.Repeatable;
        if (Runner?.VerifiedFrame is not Frame frame)
        {
            return 0;
        }
        var record = _brains[slot.Index].Think(frame, tick);
        _inputs[tick % _inputs.GetLength(0), slot.Index] = record;
        _stream.Reset();
        Input.Write(_stream, record);
        var written = _stream.WrittenSpan;
        written.CopyTo(input);
        return written.Length;
    }

    public byte[]? PollCommand(PlayerSlot slot, int tick) => null;

    public byte[]? PollPlayerData(PlayerSlot slot, int tick) => tick == 1 ? BotPlayers.PlayerDataMessage(slot, slot.Index + 1) : null;
}
