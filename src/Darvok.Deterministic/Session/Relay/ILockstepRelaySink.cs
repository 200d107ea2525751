namespace Darvok.Deterministic.Session.Relay;

/// <summary>
/// Receives what <see cref="LockstepRelayCore.Advance"/> confirms, as batches stamped with the
/// relay's clock tick. Within a batch ticks come in order; within a tick the player data comes
/// first, then every slot's record in slot order. Spans are valid only during the call.
/// </summary>
public interface ILockstepRelaySink
{
    /// <summary>A batch begins; <paramref name="relayTick"/> is the relay's clock when it is sent.</summary>
    void OnBatchStart(int relayTick);

    void OnPlayerData(int tick, int slot, ReadOnlySpan<byte> message);

    /// <summary>
    /// One slot's confirmed record. <paramref name="arrivalLeadTicks"/> says how many ticks before
    /// the relay's clock reached the tick the record arrived; null when the relay repeated the
    /// slot's last record or marked it absent.
    /// </summary>
    void OnConfirmed(int tick, int slot, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command, int? arrivalLeadTicks);

    void OnBatchEnd();
}
