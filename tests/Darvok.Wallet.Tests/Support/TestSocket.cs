using System.Net.WebSockets;
using System.Text;
using Darvok.Wallet.Protocol;

namespace Darvok.Wallet.Tests.Support;

/// <summary>A bare bridge peer speaking raw frames, for checking the bridge's routing directly.</summary>
internal sealed class TestSocket : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();

    private TestSocket(bool answerPings)
    {
        if (!answerPings)
        {
            _socket.Options.KeepAliveInterval = TimeSpan.Zero;
        }
    }

    public WebSocketState State => _socket.State;

    public static async Task<TestSocket> ConnectAsync(string bridgeAddress, bool answerPings = true)
    {
        var socket = new TestSocket(answerPings);
        await socket._socket.ConnectAsync(new Uri(bridgeAddress.Replace("http://", "ws://")), CancellationToken.None);
        return socket;
    }

    public Task SubscribeAsync(string topic) => SendAsync(SocketFrame.ForSubscribe(topic).ToJson());

    public Task PublishAsync(string topic, string payload) => SendAsync(new SocketFrame(topic, SocketFrame.Publish, payload, true).ToJson());

    public Task SendAsync(string text) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Keeps a receive pending (so pings are answered) without a time-out, which would abort the socket.</summary>
    public async Task<SocketFrame?> ReceiveWithoutTimeoutAsync()
    {
        var buffer = new byte[1 << 16];
        WebSocketReceiveResult result = await _socket.ReceiveAsync(buffer, CancellationToken.None);
        return result.MessageType == WebSocketMessageType.Close ? null : SocketFrame.TryParse(buffer.AsSpan(0, result.Count));
    }

    /// <summary>The next frame, or null when none arrives within the wait (a time-out aborts the socket).</summary>
    public async Task<SocketFrame?> ReceiveAsync(TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        var buffer = new byte[1 << 16];
        try
        {
            WebSocketReceiveResult result = await _socket.ReceiveAsync(buffer, timeout.Token);
            return result.MessageType == WebSocketMessageType.Close ? null : SocketFrame.TryParse(buffer.AsSpan(0, result.Count));
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>Waits for the server to close the socket; true when it did within the wait.</summary>
    public async Task<bool> WaitForCloseAsync(TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        var buffer = new byte[1 << 16];
        try
        {
            while (true)
            {
                WebSocketReceiveResult result = await _socket.ReceiveAsync(buffer, timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return true;
                }
            }
        }
        catch (WebSocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public ValueTask DisposeAsync()
    {
        _socket.Abort();
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
