namespace Darvok.Networking;

/// <summary>How a message travels. Both transports carry both kinds; the stream transport delivers sequenced messages reliably too.</summary>
public enum ChannelKind : byte
{
    /// <summary>Every message arrives, in the order sent.</summary>
    ReliableOrdered = 0,

    /// <summary>A message may be lost; one older than the newest already delivered is dropped.</summary>
    UnreliableSequenced = 1,
}
