namespace Darvok.Networking;

/// <summary>The end of a connection: the transport's reason and the bytes the closing peer attached (empty when none).</summary>
public readonly record struct DisconnectInfo(DisconnectReason Reason, byte[] Data)
{
    public static DisconnectInfo Of(DisconnectReason reason) => new(reason, []);
}
