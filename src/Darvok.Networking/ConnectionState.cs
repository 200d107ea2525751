namespace Darvok.Networking;

/// <summary>Where a connection is in its life; it only moves forward.</summary>
public enum ConnectionState : byte
{
    Connecting = 0,
    Connected = 1,
    Disconnected = 2,
}
