using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Session.Transports;

/// <summary>What a transport reports to the runner while it is polled. Spans are valid only during the call.</summary>
public interface ISessionTransportReceiver
{
    /// <summary>The confirmed input of one slot for one tick, with its command when the flags carry one.</summary>
    void OnConfirmedInput(int tick, PlayerSlot slot, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command);

    /// <summary>A raw player-data message confirmed for a slot in a tick.</summary>
    void OnPlayerData(int tick, PlayerSlot slot, ReadOnlySpan<byte> message);

    /// <summary>The peers' checksums of a verified tick differ.</summary>
    void OnChecksumMismatch(int tick);
}
