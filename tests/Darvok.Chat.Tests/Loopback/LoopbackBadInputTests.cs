/*
 * Plays bad input against a real chat server over loopback and checks that only the peer that sent
 * it pays for it. Well-behaved users come from LoopbackChat, while raw peers pair a
 * NetworkConnector with RawHandler, which leaves out the chat client so that arbitrary bytes or a
 * different connection key can reach the server. A raw connection makes progress only while Pump
 * services its connector, so every wait on one goes through Pump. The tests then let an ordinary
 * user chat or join, to show that the server still works.
 */
using Darvok.Chat.Protocol;
using Darvok.Chat;
using Darvok.Chat.Client;
using Darvok.Chat.Server;
using Darvok.Chat.Server.Core;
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
        using NetworkConnector raw = NetworkTransports.CreateConnector(transport, ChatNetworkSettings.Create());
        NetworkConnection connection = raw.Connect("127.0.0.1", chat.Port);
        Pump(raw, handler, () => handler.Connected, "the raw connection is up");
        // No hello has been sent on this connection, so these three bytes are the first frame the
        // server sees from it.
        connection.Send([0x01, 0xFF, 0xFF], ChannelKind.ReliableOrdered);
        Pump(raw, handler, () => handler.Farewell != null, "the server closed the raw connection");

        alice.Say("bob", "still fine");
        chat.Until(() => bob.Received.Any(), "bob got alice's message");
        // The first byte of the disconnect data is an operation code, so the reason for the close
        // travels as a normal Refused frame.
        Assert.Equal(ChatOperation.Refused, (ChatOperation)handler.Farewell![0]);
        Assert.Contains(chat.Logs.Lines, l => l.Contains("MalformedFrame", StringComparison.Ordinal) && l.Contains("Hello", StringComparison.Ordinal));
    }

    [Fact]
    public void Refused_operations_come_back_as_error_replies_and_deliver_nothing()
    {
        // The limit of 64 makes the 65-byte array below exactly one byte too large.
        using var chat = new LoopbackChat(TransportKind.Stream, new ChatServerOptions { MaxContentBytes = 64 });
        TestUser alice = chat.Join("alice");
        TestUser bob = chat.Join("bob");
        bob.Client.Subscribe(["lobby"]);
        chat.Until(() => bob.Listener.Subscribed.Count == 1, "bob subscribed");

        // True here means only that the request was sent; the refusal comes back later as an error
        // reply.
        Assert.True(alice.Say("", "to nobody"));
        Assert.True(alice.Say(new string('x', 10_000), "to a huge id"));
        Assert.True(alice.Publish("lobby", "not subscribed"));
        // The client turns this one down itself, so it adds no reply and the wait below expects
        // three errors, not four.
        Assert.False(alice.Client.SendPrivateMessage("bob", new byte[65]));
        chat.Until(() => alice.Listener.Errors.Count == 3, "three error replies");
        alice.Say("bob", "fine");
        chat.Until(() => bob.Received.Any(), "bob got the good message");
        // Gives a wrongly delivered message time to arrive before the lists are checked.
        chat.Settle();

        Assert.Equal([ChatErrorCode.InvalidUserId, ChatErrorCode.InvalidUserId, ChatErrorCode.NotSubscribed], alice.Listener.Errors);
        Assert.Equal(["fine"], bob.Received.Select(m => m.Text));
        Assert.Empty(bob.Listener.Public);
        Assert.True(alice.Client.CanChat);
    }

    [Fact]
    public void A_user_whose_token_is_refused_is_turned_away_and_others_are_let_in()
    {
        using var chat = new LoopbackChat(TransportKind.Stream, tokenValidator: new TokenIsUserId());
        TestUser honest = chat.Join("alice", token: "alice");
        // Uses Connect instead of Join because this login is expected to fail: the token names
        // alice, not bob.
        TestUser impostor = chat.Connect("bob", token: "alice");
        chat.Until(() => impostor.Client.State == ChatState.Disconnected, "the impostor was turned away");

        Assert.True(honest.Client.CanChat);
        Assert.Equal(ChatErrorCode.AuthenticationFailed, impostor.Client.RefusedCode);
        Assert.Equal(0, impostor.Listener.Connected);
    }

    [Fact]
    public void A_peer_with_another_service_key_is_refused_by_the_transport()
    {
        using var chat = new LoopbackChat(TransportKind.Stream);
        var handler = new RawHandler();
        using NetworkConnector stranger = NetworkTransports.CreateConnector(TransportKind.Stream, new NetworkSettings { ConnectionKey = "Darvok.Realtime" });
        stranger.Connect("127.0.0.1", chat.Port);
        Pump(stranger, handler, () => handler.Farewell != null, "the stranger was refused");

        // Farewell is set but Connected is not, so the refusal came before the connection was ever
        // reported as up.
        Assert.False(handler.Connected);
        TestUser user = chat.Join("after");
        Assert.True(user.Client.CanChat);
    }

    /// <summary>Accepts a token only when it names the user, as a back end would for its own session.</summary>
    private sealed class TokenIsUserId : IChatTokenValidator
    {
        public Task<bool> ValidateAsync(string userId, string? token, CancellationToken cancellationToken) => Task.FromResult(token == userId);
    }

    /// <summary>
    /// Services the connector about once a millisecond until the condition holds, and fails the
    /// test with the given text once LoopbackChat.Timeout has passed. The handler callbacks run
    /// inside Service, so the condition can read handler state without locking.
    /// </summary>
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

        /// <summary>
        /// Stays null until a disconnect that carries data; a close without data leaves it null,
        /// and a Pump waiting on it then times out.
        /// </summary>
        public byte[]? Farewell { get; private set; }

        public void OnConnected(NetworkConnection connection) => Connected = true;

        public void OnMessage(NetworkConnection connection, ReadOnlySpan<byte> message, ChannelKind channel)
        {
        }

        public void OnDisconnected(NetworkConnection connection, DisconnectInfo info) => Farewell = info.Data;
    }
}
