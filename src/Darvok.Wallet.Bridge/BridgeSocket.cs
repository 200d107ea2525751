/*
 * Joins one WebSocket to the shared relay through a read loop and a write loop that run side by
 * side. RunAsync starts the writer, then reads: a complete text message that parses goes to the
 * relay, which may call TryEnqueue on this or other sockets. The channel between TryEnqueue and
 * WriteAsync keeps frames in order. Once reading ends, the socket leaves the relay, the channel
 * completes and the writer is awaited.
 */
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Darvok.Wallet.Protocol;
using Microsoft.Extensions.Logging;

namespace Darvok.Wallet.Bridge;

/// <summary>One peer's socket on the bridge: reads frames into the relay and writes what the relay queues for it.</summary>
internal sealed class BridgeSocket : IBridgeSubscriber
{
    private readonly WebSocket _socket;
    private readonly BridgeRelay _relay;
    private readonly BridgeOptions _options;
    private readonly ILogger _logger;
    private readonly Channel<string> _outgoing;

    public BridgeSocket(WebSocket socket, BridgeRelay relay, BridgeOptions options, ILogger logger)
    {
        _socket = socket;
        _relay = relay;
        _options = options;
        _logger = logger;
        // Wait makes TryWrite return false on a full channel; the drop modes would return true and
        // lose a frame unseen. A configured limit of 0 or less becomes 1.
        _outgoing = Channel.CreateBounded<string>(new BoundedChannelOptions(Math.Max(1, options.MaxQueuedFramesPerSocket))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    /// <summary>
    /// The relay calls this while holding its lock, so it must not wait for room. On false, Publish
    /// does not count the frame as delivered and caches it if nobody else took it.
    /// </summary>
    public bool TryEnqueue(string frame)
    {
        if (_outgoing.Writer.TryWrite(frame))
        {
            return true;
        }

        // A reader that cannot keep up would make the bridge hold its backlog forever; let it reconnect instead.
        _socket.Abort();
        return false;
    }

    public async Task RunAsync(CancellationToken stop)
    {
        Task writer = WriteAsync(stop);
        try
        {
            await ReadAsync(stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // Closed by the peer, by a missed ping or by shutdown: the same clean-up follows.
            _logger.LogDebug("Bridge socket ended: {Reason}", e.Message);
        }
        finally
        {
            // Leaving the relay first stops new frames from being routed here. Completing the
            // channel ends an idle writer, and the abort fails a send still in progress, so the
            // await below can finish.
            _relay.Remove(this);
            _outgoing.Writer.TryComplete();
            _socket.Abort();
        }

        try
        {
            await writer.ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }

    private async Task ReadAsync(CancellationToken stop)
    {
        var buffer = new byte[8192];
        using var message = new MemoryStream();
        while (_socket.State == WebSocketState.Open)
        {
            WebSocketReceiveResult result = await _socket.ReceiveAsync(buffer, stop).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, stop).ConfigureAwait(false);
                return;
            }

            // Checked before the write, so the buffer never exceeds the limit: at 65536 bytes,
            // eight full reads of 8192 pass and one more byte closes the socket.
            if (message.Length + result.Count > _options.MaxMessageBytes)
            {
                _logger.LogWarning("Closed a bridge socket that sent a message over {Limit} bytes", _options.MaxMessageBytes);
                await _socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "Message too big", stop).ConfigureAwait(false);
                return;
            }

            message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage)
            {
                continue;
            }

            if (result.MessageType == WebSocketMessageType.Text)
            {
                // GetBuffer avoids a copy but can be longer than the message, hence the cut at
                // Length.
                ReadOnlySpan<byte> bytes = message.GetBuffer().AsSpan(0, (int)message.Length);
                SocketFrame? frame = SocketFrame.TryParse(bytes);
                if (frame is not null && frame.Topic.Length > 0)
                {
                    _relay.Handle(this, frame, Encoding.UTF8.GetString(bytes));
                }
            }

            message.SetLength(0);
        }
    }

    private async Task WriteAsync(CancellationToken stop)
    {
        await foreach (string frame in _outgoing.Reader.ReadAllAsync(stop).ConfigureAwait(false))
        {
            await _socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, stop).ConfigureAwait(false);
        }
    }
}
