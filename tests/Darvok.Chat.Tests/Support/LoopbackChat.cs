using System.Net;
using System.Text;
using Darvok.Chat.Client;
using Darvok.Chat.Server;
using Darvok.Chat.Server.Core;
using Darvok.Chat.Server.Hosting;
using Darvok.Networking;

namespace Darvok.Chat.Tests.Support;

/// <summary>A real chat server on 127.0.0.1 (ports picked by the system) and real clients that talk to it.</summary>
internal sealed class LoopbackChat : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly List<TestUser> _users = [];

    public LoopbackChat(TransportKind transport, ChatServerOptions? options = null, IChatTokenValidator? tokenValidator = null)
    {
        Transport = transport;
        Host = new ChatServerHost(options ?? new ChatServerOptions(), Logs, tokenValidator);
        Host.Start(IPAddress.Loopback, 0, 0);
    }

    public TransportKind Transport { get; }

    public RecordingLoggerFactory Logs { get; } = new();

    public ChatServerHost Host { get; }

    public int Port => Transport == TransportKind.Datagram ? Host.DatagramPort : Host.StreamPort;

    /// <summary>Connects a user and waits until it can chat.</summary>
    public TestUser Join(string userId, string? token = null)
    {
        TestUser user = Connect(userId, token);
        Until(() => user.Client.CanChat, $"{userId} can chat");
        return user;
    }

    /// <summary>Starts connecting a user without waiting.</summary>
    public TestUser Connect(string userId, string? token = null)
    {
        var user = new TestUser(this, userId);
        _users.Add(user);
        Assert.True(user.Client.Connect("127.0.0.1", Port, "darvok-chat", "1.0", "eu", userId, token));
        return user;
    }

    /// <summary>Services every client until <paramref name="condition"/> holds; fails the test after <see cref="Timeout"/>.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail($"timed out waiting until {what}");
            }
            foreach (TestUser user in _users)
            {
                user.Client.Service();
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Services every client for a while so that anything still on its way arrives.</summary>
    public void Settle(int milliseconds = 200)
    {
        var end = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < end)
        {
            foreach (TestUser user in _users)
            {
                user.Client.Service();
            }
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (TestUser user in _users)
        {
            user.Client.Dispose();
        }
        Host.Dispose();
    }
}

internal sealed class TestUser
{
    public TestUser(LoopbackChat chat, string userId)
    {
        UserId = userId;
        Client = new ChatClient(Listener, chat.Transport);
    }

    public string UserId { get; }

    public RecordingListener Listener { get; } = new();

    public ChatClient Client { get; }

    public bool Say(string to, string text) => Client.SendPrivateMessage(to, Encoding.UTF8.GetBytes(text));

    public bool Publish(string channel, string text) => Client.PublishMessage(channel, Encoding.UTF8.GetBytes(text));

    /// <summary>Private messages from other users: what a game keeps after skipping its own copies.</summary>
    public IEnumerable<(string Sender, string Text, string Channel)> Received => Listener.Private.Where(m => m.Sender != Client.UserId);
}
