/*
 * Keeps one peer connected to the bridge. Start launches RunAsync, which in each round connects a
 * new socket, calls ResubscribeAsync and stays in ReceiveAsync until the socket ends, then waits
 * and begins again. Subscriptions, publishes and acknowledgements go out through TrySendAsync
 * under _sendLock, which also guards _topics and _pending. A failed send comes back as false, and
 * PublishAsync then queues the frame. DisposeAsync closes the socket first and cancels _stop
 * afterwards, which ends the loop and the waits.
 */
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Darvok.Wallet.Protocol;

/// <summary>
/// One peer's socket to the bridge. It keeps its subscriptions and re-sends them after every reconnect,
/// queues what is published while the socket is down and sends the queue, in order, once the
/// subscriptions are back; it acknowledges every message it receives.
/// </summary>
public sealed class RelayConnection : IAsyncDisposable
{
    private const int MaxIncomingBytes = 1 << 20;
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Applied twice in DisposeAsync: up to 2 seconds to send the close, then up to 2 more for the
    /// loop to end.
    /// </summary>
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(2);

    private readonly Uri _socketUrl;
    private readonly TimeSpan _reconnectDelay;
    private readonly ILogger _logger;
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly List<string> _topics = [];
    private readonly Queue<string> _pending = new();
    /// <summary>
    /// Cancelled only in DisposeAsync, after the close was tried; from then on SubscribeAsync and
    /// PublishAsync throw OperationCanceledException.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Set by RunAsync only after a successful connect and cleared when that round ends, so it is
    /// null while connecting and during the reconnect delay.
    /// </summary>
    private ClientWebSocket? _socket;
    private Task? _loop;
    private int _disposed;

    public RelayConnection(string bridgeUrl, TimeSpan reconnectDelay, ILogger logger)
    {
        _socketUrl = ToSocketUrl(bridgeUrl);
        _reconnectDelay = reconnectDelay;
        _logger = logger;
    }

    /// <summary>Raised on the socket's receive loop for every published frame that arrives.</summary>
    public event Action<SocketFrame>? FrameReceived;

    public bool IsConnected => _socket?.State == WebSocketState.Open;

    /// <summary>Starts connecting in the background; the connection retries by itself until disposed.</summary>
    public void Start()
    {
        _loop ??= Task.Run(() => RunAsync(_stop.Token));
    }

    /// <summary>
    /// Records the topic before sending, so a send that fails or cannot happen yet needs no
    /// handling here: ResubscribeAsync sends the whole list on the next connection.
    /// </summary>
    public async Task SubscribeAsync(string topic)
    {
        string frame = SocketFrame.ForSubscribe(topic).ToJson();
        await _sendLock.WaitAsync(_stop.Token).ConfigureAwait(false);
        try
        {
            if (!_topics.Contains(topic))
            {
                _topics.Add(topic);
            }

            if (IsConnected)
            {
                await TrySendAsync(frame).ConfigureAwait(false);
            }
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>Sends at once when connected, otherwise keeps the frame for the next connection.</summary>
    public async Task PublishAsync(string topic, string payload, bool silent)
    {
        string frame = new SocketFrame(topic, SocketFrame.Publish, payload, silent).ToJson();
        await _sendLock.WaitAsync(_stop.Token).ConfigureAwait(false);
        try
        {
            // The order of the tests matters: while older frames wait, a new one has to join the
            // queue behind them even if the socket is open. A send is tried only with an empty
            // queue, and a false result queues the frame.
            if (_pending.Count > 0 || !IsConnected || !await TrySendAsync(frame).ConfigureAwait(false))
            {
                _pending.Enqueue(frame);
            }
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>
    /// Closes with a close handshake: aborting at once could reset the connection and make the bridge
    /// lose the last frames still on their way, such as a final answer or the end of a session.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        // Only the first caller closes; a later one returns at once without waiting for it. The
        // flag also stops RunAsync from reconnecting once the bridge has answered the close.
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }

        ClientWebSocket? socket = _socket;
        if (socket is { State: WebSocketState.Open })
        {
            await _sendLock.WaitAsync().ConfigureAwait(false);
            try
            {
                using var timeout = new CancellationTokenSource(CloseTimeout);
                // Sends only the close frame, under the lock because it is a send too. The answer
                // is left to the receive loop, which is already reading.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
            {
                // The socket is going away either way.
            }
            finally
            {
                _sendLock.Release();
            }

            // The receive loop ends when the bridge answers the close.
            if (_loop is not null)
            {
                await Task.WhenAny(_loop, Task.Delay(CloseTimeout)).ConfigureAwait(false);
            }
        }

        // Ends a pending connect, receive, lock wait or reconnect delay, so the loop can finish
        // even when the bridge did not answer.
        await _stop.CancelAsync().ConfigureAwait(false);
        socket?.Abort();
        if (_loop is not null)
        {
            try
            {
                await _loop.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }

        socket?.Dispose();
    }

    /// <summary>
    /// Swaps the scheme and keeps host, port, path and query: https becomes wss and http becomes
    /// ws. A bare host name becomes ws, since UriBuilder assumes http when no scheme is given.
    /// Another scheme, such as ftp, throws, and so does the constructor.
    /// </summary>
    internal static Uri ToSocketUrl(string bridgeUrl)
    {
        var builder = new UriBuilder(bridgeUrl);
        builder.Scheme = builder.Scheme switch
        {
            "https" => "wss",
            "http" => "ws",
            "wss" or "ws" => builder.Scheme,
            _ => throw new ArgumentException("The bridge address must be an http, https, ws or wss URL.", nameof(bridgeUrl)),
        };
        return builder.Uri;
    }

    private async Task RunAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested && Volatile.Read(ref _disposed) == 0)
        {
            var socket = new ClientWebSocket();
            try
            {
                using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop))
                {
                    timeout.CancelAfter(ConnectTimeout);
                    await socket.ConnectAsync(_socketUrl, timeout.Token).ConfigureAwait(false);
                }

                _socket = socket;
                await ResubscribeAsync(stop).ConfigureAwait(false);
                await ReceiveAsync(socket, stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or InvalidOperationException)
            {
                // A connect that runs over its 10 seconds also lands here, as a cancellation while
                // stop itself is not cancelled, and is logged like a drop.
                if (!stop.IsCancellationRequested)
                {
                    _logger.LogDebug("Bridge socket to {Bridge} dropped: {Reason}", _socketUrl.Authority, e.Message);
                }
            }
            finally
            {
                Interlocked.CompareExchange(ref _socket, null, socket);
                socket.Dispose();
            }

            if (!stop.IsCancellationRequested && Volatile.Read(ref _disposed) == 0)
            {
                _logger.LogInformation("Reconnecting to the wallet bridge in {Delay}", _reconnectDelay);
                try
                {
                    await Task.Delay(_reconnectDelay, stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                }
            }
        }
    }

    private async Task ResubscribeAsync(CancellationToken stop)
    {
        await _sendLock.WaitAsync(stop).ConfigureAwait(false);
        try
        {
            foreach (string topic in _topics)
            {
                // Returning here leaves the queue untouched until a connection on which the topics
                // went out.
                if (!await TrySendAsync(SocketFrame.ForSubscribe(topic).ToJson()).ConfigureAwait(false))
                {
                    return;
                }
            }

            // Removes a frame only after its send succeeded. With A, B and C queued and B failing,
            // A is gone while B and C stay in order for the next connection.
            while (_pending.Count > 0 && await TrySendAsync(_pending.Peek()).ConfigureAwait(false))
            {
                _pending.Dequeue();
            }
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private async Task ReceiveAsync(ClientWebSocket socket, CancellationToken stop)
    {
        var buffer = new byte[8192];
        using var message = new MemoryStream();
        while (!stop.IsCancellationRequested)
        {
            WebSocketReceiveResult result = await socket.ReceiveAsync(buffer, stop).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return;
            }

            message.Write(buffer, 0, result.Count);
            // Counts all fragments so far: 1,048,576 bytes pass, one more closes the socket.
            // Returning ends the round, and RunAsync connects again after the delay.
            if (message.Length > MaxIncomingBytes)
            {
                await socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, null, stop).ConfigureAwait(false);
                return;
            }

            if (!result.EndOfMessage)
            {
                continue;
            }

            // A binary message gives null and is dropped. GetBuffer returns the whole internal
            // array, so the span must stop at Length.
            SocketFrame? frame = result.MessageType == WebSocketMessageType.Text
                ? SocketFrame.TryParse(message.GetBuffer().AsSpan(0, (int)message.Length))
                : null;
            message.SetLength(0);
            if (frame is null || frame.Type != SocketFrame.Publish)
            {
                continue;
            }

            // Only "pub" frames get this far; other types are not acknowledged. This happens
            // before the handlers run, so it does not depend on their success.
            await AcknowledgeAsync(frame.Topic).ConfigureAwait(false);
            try
            {
                // Handlers run inside the loop: the next message is not read until they return,
                // and an exception is logged instead of ending the connection.
                FrameReceived?.Invoke(frame);
            }
            catch (Exception e)
            {
                _logger.LogError(e, "A wallet message handler failed");
            }
        }
    }

    private async Task AcknowledgeAsync(string topic)
    {
        await _sendLock.WaitAsync(_stop.Token).ConfigureAwait(false);
        try
        {
            await TrySendAsync(SocketFrame.ForAcknowledge(topic).ToJson()).ConfigureAwait(false);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    // Callers hold _sendLock: a WebSocket allows one send at a time, and the lock also keeps the queue in order.
    private async Task<bool> TrySendAsync(string frame)
    {
        // Works on a local copy, because RunAsync can clear the field between the check and the
        // send.
        ClientWebSocket? socket = _socket;
        if (socket is null || socket.State != WebSocketState.Open)
        {
            return false;
        }

        try
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            return false;
        }
    }
}
