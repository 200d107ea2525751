/*
 * Maps the transport's two channel kinds onto LiteNetLib delivery methods for a single peer.
 * Sending and closing both go through the owning DatagramHost, which supplies the size limit and
 * flushes after each message.
 */
using LiteNetLib;

namespace Darvok.Networking.Datagram;

/// <summary>A connection over one LiteNetLib peer: reliable-ordered and sequenced delivery on channel 0.</summary>
internal sealed class DatagramConnection : NetworkConnection
{
    private readonly DatagramHost _host;

    public DatagramConnection(long id, DatagramHost host, NetPeer peer)
        : base(id, TransportKind.Datagram, peer.Address is null ? null : new System.Net.IPEndPoint(peer.Address, peer.Port))
    {
        _host = host;
        Peer = peer;
    }

    public NetPeer Peer { get; }

    public override int RoundTripMilliseconds => Peer.RoundTripTime;

    public override SendResult Send(ReadOnlySpan<byte> message, ChannelKind channel)
    {
        if (!IsConnected)
        {
            return SendResult.NotConnected;
        }
        var method = channel == ChannelKind.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
        // LiteNetLib splits large reliable messages but not sequenced ones, which must fit one
        // packet. If a packet holds 1,000 bytes and the setting allows 60,000, a message of 5,000
        // is queued as reliable and refused as sequenced.
        if (message.Length > _host.Settings.MaxMessageSize || (method == DeliveryMethod.Sequenced && message.Length > Peer.GetMaxSinglePacketSize(method)))
        {
            return SendResult.TooLarge;
        }
        Peer.Send(message, 0, method);
        _host.Flush();
        return SendResult.Queued;
    }

    public override void Disconnect(ReadOnlySpan<byte> reason = default) => _host.Close(this, DisconnectInfo.Of(DisconnectReason.ClosedLocally), reason);
}
