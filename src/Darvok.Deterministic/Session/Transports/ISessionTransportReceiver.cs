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

    /// <summary>The relay's clock tick when it sent the confirmations that follow; a transport without a relay clock never calls it.</summary>
    void OnRelayClock(int relayTick)
    {
    }

    /// <summary>
    /// How many ticks before the relay's clock reached <paramref name="tick"/> a local slot's own
    /// record arrived there; null when it came too late and the relay repeated the slot's last record.
    /// </summary>
    void OnInputArrival(int tick, PlayerSlot slot, int? leadTicks)
    {
    }
}
