using Darvok.Networking;

namespace Darvok.Realtime.Lockstep;

/// <summary>How the networked session transport sends its input and how long it waits for what is missing.</summary>
public sealed class RealtimeSessionTransportOptions
{
    /// <summary>Channel of the input records; sequenced datagrams repeat the last few unacknowledged ones.</summary>
    public ChannelKind InputChannel { get; set; } = ChannelKind.UnreliableSequenced;

    /// <summary>Earlier records a sequenced datagram repeats at most, while the relay has not said it has them.</summary>
    public int RedundantRecords { get; set; } = 3;

    /// <summary>Calls the realtime client's service at the start of every poll, so what arrived is fresh; off when the game services it itself just before.</summary>
    public bool ServiceClient { get; set; } = true;

    /// <summary>Least time between two requests for the same missing ticks (at least a round trip).</summary>
    public TimeSpan ResendInterval { get; set; } = TimeSpan.FromMilliseconds(100);
}
