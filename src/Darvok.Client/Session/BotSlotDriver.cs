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

    /// <summary>A bot's character parts, spread over the shapes and colours by its slot so that bots look apart.</summary>
    public static RuntimePlayer Dressed(RuntimePlayer bot, int slot)
    {
        var n = (uint)(slot * 2654435761u);
        int Pick(int shift, int count) => (int)((n >> shift) % (uint)count);
        (bot.b, bot.e, bot.hr, bot.ha, bot.f, bot.bp) = (Pick(0, 3), Pick(3, 3), Pick(6, 3), Pick(9, 3), Pick(12, 3), Pick(15, 3));
        (bot.eC, bot.hrC, bot.haC, bot.fC, bot.bpC) = (Pick(18, 8), Pick(21, 8), Pick(24, 8), Pick(27, 8), Pick(2, 8));
        return bot;
    }

    public byte[]? PollPlayerData(PlayerSlot slot, int tick)
    {
        if (tick != FirstTick || _brains[slot.Index] is null)
        {
            return null;
        }
        var record = RuntimePlayer.ToByteArray(Dressed(BotPlayers.Create(slot), slot.Index));
        var message = new byte[record.Length + sizeof(int)];
        record.CopyTo(message, 0);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(record.Length), slot.Index + 2);
        return message;
    }
}
