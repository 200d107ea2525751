namespace Darvok.Wallet.Bridge;

/// <summary>Limits and timing of the relay bridge.</summary>
public sealed class BridgeOptions
{
    /// <summary>Largest text frame accepted; a bigger one closes the socket.</summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024;

    /// <summary>Messages kept per topic for a peer that is away; the oldest give way first.</summary>
    public int MaxMessagesPerTopic { get; set; } = 64;

    /// <summary>How long a cached message waits for its subscriber before it is dropped.</summary>
    public TimeSpan CacheMaxAge { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Interval of the keep-alive ping; a socket that has not answered within one more interval is closed.</summary>
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Frames waiting to be written to one slow socket before that socket is given up.</summary>
    public int MaxQueuedFramesPerSocket { get; set; } = 256;
}
