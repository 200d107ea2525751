using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Session.Transports;

/// <summary>
/// The runner's only link to the outside world. The runner hands it local input, commands,
/// player data and checksums, and polls it once per update for what arrived. A transport
/// guarantees that the player data it confirms for a tick is delivered no later than the last
/// input confirmation of that tick, so a peer that verifies a tick has all of it.
/// </summary>
public interface ISessionTransport
{
    /// <summary>This client's actor number; it ends every player-data message this client sends.</summary>
    int LocalActorId { get; }

    /// <summary>Called once by the runner before anything is sent.</summary>
    void Start(SessionTransportStart start);

    /// <summary>Sends a local slot's input for <paramref name="tick"/>; <paramref name="command"/> is empty unless the flags carry <see cref="InputFlags.Command"/>.</summary>
    void SendInput(PlayerSlot slot, int tick, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command);

    /// <summary>Sends a local slot's player data; the message already ends with <see cref="LocalActorId"/>.</summary>
    void SendPlayerData(PlayerSlot slot, ReadOnlySpan<byte> message);

    /// <summary>Sends the checksum of a verified tick for comparison between peers.</summary>
    void SendChecksum(int tick, ulong checksum);

    /// <summary>Hands everything that arrived since the last poll to <paramref name="receiver"/>.</summary>
    /// <param name="newestTick">The newest tick the runner's clock has reached; an offline transport confirms up to it.</param>
    void Poll(ISessionTransportReceiver receiver, int newestTick);

    /// <summary>
    /// Asks for the confirmations of ticks <paramref name="fromTick"/> to <paramref name="toTick"/>
    /// again: the runner could not keep them when they arrived, or they are overdue. A transport
    /// that never loses a confirmation ignores it.
    /// </summary>
    void RequestConfirmations(int fromTick, int toTick)
    {
    }

    /// <summary>Called once when the session shuts down.</summary>
    void Stop();
}
