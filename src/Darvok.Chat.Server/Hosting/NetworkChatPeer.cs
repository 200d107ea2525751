using Darvok.Chat.Server.Core;
using Darvok.Networking;

namespace Darvok.Chat.Server.Hosting;

/// <summary>A transport connection seen as a chat peer; ids are the host's own, unique across its listeners.</summary>
internal sealed class NetworkChatPeer(long id, NetworkConnection connection) : IChatPeer
{
    public long Id { get; } = id;

    public string Address { get; } = connection.ToString();

    public NetworkConnection Connection { get; } = connection;

    public void Send(ReadOnlySpan<byte> frame) => Connection.Send(frame, ChannelKind.ReliableOrdered);

    public void Close(ReadOnlySpan<byte> farewell) => Connection.Disconnect(farewell);
}
