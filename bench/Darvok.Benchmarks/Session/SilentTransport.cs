/*
 * Gives the runner a transport with empty methods: inputs, player data and checksums sent to it
 * are dropped, and Poll returns without calling the receiver, so nothing comes back to confirm a
 * predicted tick.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;

namespace Darvok.Benchmarks.Session;

/// <summary>A relay that never confirms anything: the runner predicts to its window and waits.</summary>
public sealed class SilentTransport : ISessionTransport
{
    public int LocalActorId => 1;

    public void Start(SessionTransportStart start)
    {
    }

    public void SendInput(PlayerSlot slot, int tick, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command)
    {
    }

    public void SendPlayerData(PlayerSlot slot, ReadOnlySpan<byte> message)
    {
    }

    public void SendChecksum(int tick, ulong checksum)
    {
    }

    public void Poll(ISessionTransportReceiver receiver, int newestTick)
    {
    }

    public void Stop()
    {
    }
}
