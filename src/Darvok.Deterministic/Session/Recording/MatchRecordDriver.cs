using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session.Transports;

namespace Darvok.Deterministic.Session.Recording;

/// <summary>Plays a record back through an <see cref="OfflineTransport"/> that drives every slot from it.</summary>
public sealed class MatchRecordDriver : IOfflineSlotDriver
{
    private readonly MatchRecord _record;

    public MatchRecordDriver(MatchRecord record) => _record = record ?? throw new ArgumentNullException(nameof(record));

    /// <summary>An offline transport that confirms every slot of the record from it.</summary>
    public static OfflineTransport Transport(MatchRecord record) =>
        new(new MatchRecordDriver(record), Enumerable.Range(0, record.PlayerCount).Select(i => new PlayerSlot(i)));

    public int PollInput(PlayerSlot slot, int tick, Span<byte> input, out InputFlags flags)
    {
        var bytes = _record.Input(tick, slot.Index, out flags);
        int length = System.Math.Min(bytes.Length, input.Length);
        bytes[..length].CopyTo(input);
        return length;
    }

    public byte[]? PollCommand(PlayerSlot slot, int tick) => _record.Command(tick, slot.Index);

    public byte[]? PollPlayerData(PlayerSlot slot, int tick) => _record.PlayerData(tick, slot.Index);
}
