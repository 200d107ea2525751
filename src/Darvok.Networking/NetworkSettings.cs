namespace Darvok.Networking;

/// <summary>Transport tuning shared by connectors and listeners; both ends of a link should agree on the key and the sizes.</summary>
public sealed class NetworkSettings
{
    /// <summary>Both ends must present the same key; it keeps strangers' traffic out, it is no secret.</summary>
    public string ConnectionKey { get; set; } = "Darvok";

    /// <summary>Largest message either way, in bytes; a larger incoming one closes the connection.</summary>
    public int MaxMessageSize { get; set; } = 64 * 1024;

    /// <summary>How long a connect attempt may take before it fails.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Silence from the peer longer than this ends the connection with <see cref="DisconnectReason.Timeout"/>.</summary>
    public TimeSpan DisconnectTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How often an idle link is probed; also how often round-trip times are measured.</summary>
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Stream transport: unsent bytes per connection beyond which it is closed instead of blocking the sender.</summary>
    public int MaxPendingSendBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>
    /// The default of <see cref="UpdateInterval"/> for settings made in this process (a host of several endpoints sets
    /// it once, before it makes them).
    /// </summary>
    public static TimeSpan DefaultUpdateInterval { get; set; } = TimeSpan.FromMilliseconds(5);

    /// <summary>
    /// Datagram transport: how often its own thread wakes, while messages come and go, for resends and whatever a
    /// wake-up on send missed. A send and a reliable receipt wake it at once whatever this is, so it bounds how late
    /// a lost packet is resent, not how late a message leaves. From 1 ms to 100 ms.
    /// </summary>
    public TimeSpan UpdateInterval { get; set; } = DefaultUpdateInterval;

    /// <summary>
    /// Datagram transport: how often its own thread wakes once nothing was sent or received for
    /// <see cref="ActiveWindow"/>: only keep-alives and time-outs are due then, so an idle link costs next to nothing.
    /// Never shorter than <see cref="UpdateInterval"/>; from 1 ms to 1 s.
    /// </summary>
    public TimeSpan IdleUpdateInterval { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Datagram transport: how long after the last message the link counts as busy and wakes every <see cref="UpdateInterval"/>.</summary>
    public TimeSpan ActiveWindow { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Listeners: connections beyond this are refused.</summary>
    public int MaxConnections { get; set; } = 10_000;

    internal void Validate()
    {
        if (MaxMessageSize < 16)
        {
            throw new ArgumentOutOfRangeException(nameof(MaxMessageSize), MaxMessageSize, "MaxMessageSize must be at least 16 bytes.");
        }
        if (ConnectTimeout <= TimeSpan.Zero || DisconnectTimeout <= TimeSpan.Zero || PingInterval <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(ConnectTimeout), "Time-outs and the ping interval must be positive.");
        }
        if (PingInterval >= DisconnectTimeout)
        {
            throw new ArgumentOutOfRangeException(nameof(PingInterval), "PingInterval must be shorter than DisconnectTimeout, or idle links would time out.");
        }
        if (UpdateInterval < TimeSpan.FromMilliseconds(1) || UpdateInterval > TimeSpan.FromMilliseconds(100))
        {
            throw new ArgumentOutOfRangeException(nameof(UpdateInterval), UpdateInterval, "UpdateInterval must be from 1 ms to 100 ms.");
        }
        if (IdleUpdateInterval < TimeSpan.FromMilliseconds(1) || IdleUpdateInterval > TimeSpan.FromSeconds(1) || ActiveWindow < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(IdleUpdateInterval), IdleUpdateInterval, "IdleUpdateInterval must be from 1 ms to 1 s and ActiveWindow not negative.");
        }
        if (MaxConnections < 1 || MaxPendingSendBytes < MaxMessageSize)
        {
            throw new ArgumentOutOfRangeException(nameof(MaxConnections), "MaxConnections must be positive and MaxPendingSendBytes at least MaxMessageSize.");
        }
    }
}
