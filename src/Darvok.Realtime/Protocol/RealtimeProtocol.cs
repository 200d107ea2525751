namespace Darvok.Realtime.Protocol;

/// <summary>Constants both ends must agree on.</summary>
public static class RealtimeProtocol
{
    /// <summary>First byte of every message; a peer speaking another version is refused.</summary>
    public const byte VERSION = 1;

    /// <summary>Largest encoded message either way; the transports are set to the same limit.</summary>
    public const int MAX_MESSAGE_SIZE = 64 * 1024;

    /// <summary>Connection key of the realtime service on both transports.</summary>
    public const string CONNECTION_KEY = "Darvok.Realtime";
}
