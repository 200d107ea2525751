using Darvok.Bots;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Simulation.Model;

namespace Darvok.SimCli.Match;

/// <summary>
/// Plays the bot slots of an offline match: each bot decides from the newest verified frame,
/// sends its player data with the first tick, and every confirmed record is recorded so the
/// match can be replayed.
/// </summary>
public sealed class BotSlotDriver : IOfflineSlotDriver
{
    private readonly BotBrain[] _brains;
    private readonly Func<Frame> _frame;
    private readonly int _firstTick;

    public BotSlotDriver(IReadOnlyList<BotBrain> brains, Func<Frame> frame, int firstTick, MatchRecording recording)
    {
        _brains = brains.ToArray();
        _frame = frame;
        _firstTick = firstTick;
        Recording = recording;
    }

    public MatchRecording Recording { get; }

    public int PollInput(PlayerSlot slot, int tick, Span<byte> input, out InputFlags flags)
    {
        flags = InputFlags.Repeatable;
        int length = BotMessages.Write(_brains[slot.Index].Think(_frame(), tick), input);
        Recording.RecordInput(tick, slot, input[..length], flags);
        return length;
    }

    public byte[]? PollCommand(PlayerSlot slot, int tick) => null;

    public byte[]? PollPlayerData(PlayerSlot slot, int tick)
    {
        if (tick != _firstTick)
        {
            return null;
        }
        var message = BotMessages.PlayerDataMessage(slot, slot.Index + 1);
        Recording.RecordPlayerData(tick, slot, message);
        return message;
    }
}
