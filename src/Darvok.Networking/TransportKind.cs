namespace Darvok.Networking;

/// <summary>The wire under a connection.</summary>
public enum TransportKind : byte
{
    /// <summary>UDP datagrams with acknowledgements and ordering (LiteNetLib).</summary>
    Datagram = 0,

    /// <summary>A TCP stream of length-prefixed frames.</summary>
    Stream = 1,
}
