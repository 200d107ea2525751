using System.Buffers.Binary;
using Darvok.Bots;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Simulation.Model;
using SimInput = Darvok.Simulation.Model.Input;

namespace Darvok.Client.Session;

/// <summary>
/// Plays the bot slots of an offline match: each bot decides from the newest verified frame and sends its
/// player data with the first tick. The input record is written into the transport's buffer without allocating.
/// </summary>
public sealed class BotSlotDriver : IOfflineSlotDriver
{
    private readonly BotBrain?[] _brains = new BotBrain?[PlayerSlot.MAX_PLAYERS];
    private readonly Deterministic.Serialization.BitStream _stream = InputRecord.CreateStream();

    public BotSlotDriver(IEnumerable<PlayerSlot> slots, int seed)
    {
        foreach (var slot in slots)
        {
            _brains[slot.Index] = new BotBrain(slot, seed);
        }
    }

    /// <summary>Where the bots look: the runner's verified frame, set once the runner exists.</summary>
    public SessionRunner? Runner { get; set; }

    /// <summary>The tick whose confirmation carries the bots' player data.</summary>
    public int FirstTick { get; init; } = 1;

    public int PollInput(PlayerSlot slot, int tick, Span<byte> input, out InputFlags flags)
    {
        flags = InputFlags.Repeatable;
        if (_brains[slot.Index] is not { } brain || Runner?.VerifiedFrame is not Frame frame)
        {
            return 0;
        }
        var record = brain.Think(frame, tick);
        return InputRecord.Write(_stream, record, input);
    }

    public byte[]? PollCommand(PlayerSlot slot, int tick) => null;

    public byte[]? PollPlayerData(PlayerSlot slot, int tick)
    {
        if (tick != FirstTick || _brains[slot.Index] is null)
        {
            return null;
        }
        var record = RuntimePlayer.ToByteArray(BotPlayers.Create(slot));
        var message = new byte[record.Length + sizeof(int)];
        record.CopyTo(message, 0);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(record.Length), slot.Index + 2);
        return message;
    }
}
