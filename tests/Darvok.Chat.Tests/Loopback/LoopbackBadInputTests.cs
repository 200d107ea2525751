using Darvok.Chat.Protocol;
using Darvok.Chat.Server;
using Darvok.Chat.Tests.Support;
using Darvok.Networking;

namespace Darvok.Chat.Tests.Loopback;

public class LoopbackBadInputTests
{
    [Theory]
    [InlineData(TransportKind.Datagram)]
    [InlineData(TransportKind.Stream)]
    public void A_garbage_frame_closes_its_connection_with_a_logged_reason_and_others_go_on(TransportKind transport)
    {
        using var chat = new LoopbackChat(transport);
        TestUser alice = chat.Join("alice");
        TestUser bob = chat.Join("bob");

        var handler = new RawHandler();
        using NetworkConnector raw = NetworkTransports.CreateConnector(transport);
        NetworkConnection connection = raw.Connect("127.0.0.1", chat.Port);
        Pump(raw, handler, () => handler.Connected, "the raw connection is up");
        connection.Send([0x01, 0xFF, 0xFF], ChannelKind.ReliableOrdered);
        Pump(raw, handler, () => handler.Farewell != null, "the server closed the raw connection");

        alice.Say("bob", "still fine");
        chat.Until(() => bob.Received.Any(), "bob got alice's message");
        Assert.Equal(ChatOperation.Refused, (ChatOperation)handler.Farewell![0]);
        Assert.Contains(chat.Logs.Lines, l => l.Contains("MalformedFrame", StringComparison.Ordinal) && l.Contains("Hello", StringComparison.Ordinal));
    }

    [Fact]
    public void Refused_operations_come_back_as_error_replies_and_deliver_nothing()
    {
        using var chat = new LoopbackChat(TransportKind.Stream, new ChatServerOptions { MaxContentBytes = 64 });
        TestUser alice = chat.Join("alice");
        TestUser bob = chat.Join("bob");
        bob.Client.Subscribe(["lobby"]);
        chat.Until(() => bob.Listener.Subscribed.Count == 1, "bob subscribed");

        Assert.True(alice.Say("", "to nobody"));
        Assert.True(alice.Say(new string('x', 10_000), "to a huge id"));
        Assert.True(alice.Publish("lobby", "not subscribed"));
        Assert.False(alice.Client.SendPrivateMessage("bob", new byte[65]));
        chat.Until(() => alice.Listener.Errors.Count == 3, "three error replies");
        alice.Say("bob", "fine");
        chat.Until(() => bob.Received.Any(), "bob got the good message");
        chat.Settle();

        Assert.Equal([ChatErrorCode.InvalidUserId, ChatErrorCode.InvalidUserId, ChatErrorCode.NotSubscribed], alice.Listener.Errors);
        Assert.Equal(["fine"], bob.Received.Select(m => m.Text));
        Assert.Empty(bob.Listener.Public);
        Assert.True(alice.Client.CanChat);
    }

    private static void Pump(NetworkConnector connector, RawHandler handler, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + LoopbackChat.Timeout;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting until {what}");
            connector.Service(handler);
            Thread.Sleep(1);
        }
    }

    private sealed class RawHandler : INetworkHandler
    {
        public bool Connected { get; private set; }

        public byte[]? Farewell { get; private set; }

        public void OnConnected(NetworkConnection connection) => Connected = true;

        public void OnMessage(NetworkConnection connection, ReadOnlySpan<byte> message, ChannelKind channel)
        {
        }

        public void OnDisconnected(NetworkConnection connection, DisconnectInfo info) => Farewell = info.Data;
    }
}
