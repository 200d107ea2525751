using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Darvok.Networking.Tcp;

/// <summary>
/// A connection over one TCP socket. One reader loop and one writer loop run per connection; sends
/// only queue a frame and wake the writer, so the caller never waits on the socket.
/// </summary>
internal sealed class StreamConnection : NetworkConnection
{
    private readonly StreamHost _host;
    private readonly Socket _socket;
    private readonly bool _isServerSide;
    private readonly Queue<(byte[] Buffer, int Length)> _sendQueue = new();
    private readonly SemaphoreSlim _sendSignal = new(0, int.MaxValue);
    private readonly CancellationTokenSource _stop = new();
    private long _pendingBytes;
    private bool _closeQueued;

    // A connection turned away at accept reads on only to drain the peer's hello: answering it with
    // a welcome would race the refusal, and closing with its bytes unread would reset the link
    // before the peer reads why.
    private volatile bool _refusing;
    private long _lastReceivedTimestamp;
    private long _lastPingTimestamp;
    private long _lastSentTimestamp;
    private int _roundTrip;

    public StreamConnection(long id, StreamHost host, Socket socket, bool isServerSide, IPEndPoint? remote)
        : base(id, TransportKind.Stream, remote)
    {
        _host = host;
        _socket = socket;
        _isServerSide = isServerSide;
        StartedTimestamp = Stopwatch.GetTimestamp();
        _lastReceivedTimestamp = StartedTimestamp;
    }

    public long StartedTimestamp { get; }

    public long LastReceivedTimestamp => Interlocked.Read(ref _lastReceivedTimestamp);

    public override int RoundTripMilliseconds => Volatile.Read(ref _roundTrip);

    /// <summary>Runs both loops; the client side opens with its hello.</summary>
    public void Run()
    {
        if (!_isServerSide)
        {
            QueueFrame(StreamFrame.Kind.Hello, Encoding.UTF8.GetBytes(_host.Settings.ConnectionKey));
        }
        _ = Task.Run(ReadLoopAsync);
        _ = Task.Run(WriteLoopAsync);
    }

    /// <summary>Turns an accepted connection away: the peer is told it was refused, nothing else is answered.</summary>
    public void Refuse()
    {
        _refusing = true;
        CloseGracefully(DisconnectInfo.Of(DisconnectReason.Refused), StreamFrame.Kind.Refuse, default);
        Run();
    }

    public override SendResult Send(ReadOnlySpan<byte> message, ChannelKind channel)
    {
        if (!IsConnected)
        {
            return SendResult.NotConnected;
        }
        if (message.Length > _host.Settings.MaxMessageSize)
        {
            return SendResult.TooLarge;
        }
        QueueFrame(channel == ChannelKind.ReliableOrdered ? StreamFrame.Kind.Reliable : StreamFrame.Kind.Sequenced, message);
        return SendResult.Queued;
    }

    public override void Disconnect(ReadOnlySpan<byte> reason = default) => CloseGracefully(DisconnectInfo.Of(DisconnectReason.ClosedLocally), StreamFrame.Kind.Close, reason);

    /// <summary>Sends a last frame (close or refuse) and ends the connection once it is written.</summary>
    public void CloseGracefully(DisconnectInfo info, StreamFrame.Kind kind, ReadOnlySpan<byte> reason)
    {
        _host.Endpoint.ReportDisconnected(this, info);
        var frame = StreamFrame.Encode(kind, reason, out var length);
        lock (_sendQueue)
        {
            if (_closeQueued)
            {
                ArrayPool<byte>.Shared.Return(frame);
                return;
            }
            _closeQueued = true;
            _sendQueue.Enqueue((frame, length));
        }
        _sendSignal.Release();
    }

    /// <summary>Ends the connection at once, dropping unsent frames.</summary>
    public void Abort(DisconnectInfo info)
    {
        _host.Endpoint.ReportDisconnected(this, info);
        Shutdown();
    }

    /// <summary>Called by the host's timer: probe the link and enforce the time-outs.</summary>
    public void CheckTimers(long now)
    {
        var state = State;
        if (state == ConnectionState.Connecting)
        {
            if (Stopwatch.GetElapsedTime(StartedTimestamp, now) > _host.Settings.ConnectTimeout)
            {
                Abort(DisconnectInfo.Of(DisconnectReason.ConnectFailed));
            }
            return;
        }
        if (state != ConnectionState.Connected)
        {
            return;
        }
        if (Stopwatch.GetElapsedTime(LastReceivedTimestamp, now) > _host.Settings.DisconnectTimeout)
        {
            _host.Logger.LogDebug("{Connection} timed out", this);
            Abort(DisconnectInfo.Of(DisconnectReason.Timeout));
            return;
        }
        // The peer only needs to hear something within its time-out: a link that carries traffic is
        // probed four times less often, which still keeps its round-trip time fresh.
        var interval = _host.Settings.PingInterval;
        var sinceSent = Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastSentTimestamp), now);
        var sincePing = Stopwatch.GetElapsedTime(_lastPingTimestamp, now);
        if ((sinceSent >= interval && sincePing >= interval) || sincePing >= interval * 4)
        {
            _lastPingTimestamp = now;
            var frame = StreamFrame.EncodeTimestamp(StreamFrame.Kind.Ping, now, out var length);
            Enqueue(frame, length);
        }
    }

    private void QueueFrame(StreamFrame.Kind kind, ReadOnlySpan<byte> payload)
    {
        var frame = StreamFrame.Encode(kind, payload, out var length);
        Enqueue(frame, length);
    }

    private void Enqueue(byte[] frame, int length)
    {
        Interlocked.Exchange(ref _lastSentTimestamp, Stopwatch.GetTimestamp());
        lock (_sendQueue)
        {
            if (_closeQueued)
            {
                ArrayPool<byte>.Shared.Return(frame);
                return;
            }
            _sendQueue.Enqueue((frame, length));
        }
        if (Interlocked.Add(ref _pendingBytes, length) > _host.Settings.MaxPendingSendBytes)
        {
            _host.Logger.LogWarning("{Connection} has more than {Limit} unsent bytes; closing it", this, _host.Settings.MaxPendingSendBytes);
            Abort(DisconnectInfo.Of(DisconnectReason.SendOverflow));
            return;
        }
        _sendSignal.Release();
    }

    private async Task WriteLoopAsync()
    {
        var token = _stop.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                await _sendSignal.WaitAsync(token).ConfigureAwait(false);
                while (true)
                {
                    (byte[] Buffer, int Length) frame;
                    bool last;
                    lock (_sendQueue)
                    {
                        if (!_sendQueue.TryDequeue(out frame))
                        {
                            break;
                        }
                        last = _closeQueued && _sendQueue.Count == 0;
                    }
                    try
                    {
                        await _socket.SendAsync(frame.Buffer.AsMemory(0, frame.Length), SocketFlags.None, token).ConfigureAwait(false);
                    }
                    finally
                    {
                        Interlocked.Add(ref _pendingBytes, -frame.Length);
                        ArrayPool<byte>.Shared.Return(frame.Buffer);
                    }
                    if (last)
                    {
                        // Let the peer read the close frame before the socket goes.
                        _socket.Shutdown(SocketShutdown.Send);
                        await Task.Delay(_host.Settings.PingInterval < TimeSpan.FromMilliseconds(200) ? _host.Settings.PingInterval : TimeSpan.FromMilliseconds(200), CancellationToken.None).ConfigureAwait(false);
                        Shutdown();
                        return;
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException or IOException)
        {
            Abort(DisconnectInfo.Of(DisconnectReason.NetworkError));
        }
        finally
        {
            DrainQueue();
        }
    }

    private async Task ReadLoopAsync()
    {
        var token = _stop.Token;
        var header = new byte[StreamFrame.HEADER_SIZE];
        var maxFrame = StreamFrame.MaxFrameLength(_host.Settings.MaxMessageSize);
        try
        {
            while (!token.IsCancellationRequested)
            {
                if (!await ReadExactlyAsync(header, StreamFrame.HEADER_SIZE, token).ConfigureAwait(false))
                {
                    Abort(DisconnectInfo.Of(State == ConnectionState.Connecting ? DisconnectReason.ConnectFailed : DisconnectReason.ClosedByRemote));
                    return;
                }
                var length = BinaryPrimitives.ReadInt32LittleEndian(header);
                if (length < 1 || length > maxFrame)
                {
                    _host.Logger.LogWarning("{Connection} sent a frame of {Length} bytes, outside 1..{Limit}; closing it", this, length, maxFrame);
                    Abort(DisconnectInfo.Of(DisconnectReason.ProtocolViolation));
                    return;
                }
                var body = ArrayPool<byte>.Shared.Rent(length);
                try
                {
                    if (!await ReadExactlyAsync(body, length, token).ConfigureAwait(false))
                    {
                        Abort(DisconnectInfo.Of(DisconnectReason.ClosedByRemote));
                        return;
                    }
                    Interlocked.Exchange(ref _lastReceivedTimestamp, Stopwatch.GetTimestamp());
                    if (!HandleFrame((StreamFrame.Kind)body[0], body.AsSpan(1, length - 1)))
                    {
                        return;
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(body);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException or IOException)
        {
            Abort(DisconnectInfo.Of(State == ConnectionState.Connecting ? DisconnectReason.ConnectFailed : DisconnectReason.NetworkError));
        }
    }

    /// <summary>False when the connection ended.</summary>
    private bool HandleFrame(StreamFrame.Kind kind, ReadOnlySpan<byte> payload)
    {
        if (_refusing)
        {
            return true;
        }
        if (State == ConnectionState.Connecting)
        {
            return HandleHandshake(kind, payload);
        }
        switch (kind)
        {
            case StreamFrame.Kind.Reliable:
                _host.Endpoint.Events.EnqueueMessage(this, payload, ChannelKind.ReliableOrdered);
                return true;
            case StreamFrame.Kind.Sequenced:
                _host.Endpoint.Events.EnqueueMessage(this, payload, ChannelKind.UnreliableSequenced);
                return true;
            case StreamFrame.Kind.Ping when payload.Length == 8:
                Enqueue(StreamFrame.Encode(StreamFrame.Kind.Pong, payload, out var length), length);
                return true;
            case StreamFrame.Kind.Pong when payload.Length == 8:
                var sent = BinaryPrimitives.ReadInt64LittleEndian(payload);
                Volatile.Write(ref _roundTrip, (int)Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                return true;
            case StreamFrame.Kind.Close:
                Abort(new DisconnectInfo(DisconnectReason.ClosedByRemote, payload.ToArray()));
                return false;
            default:
                _host.Logger.LogWarning("{Connection} sent an unexpected frame {Kind}; closing it", this, kind);
                Abort(DisconnectInfo.Of(DisconnectReason.ProtocolViolation));
                return false;
        }
    }

    private bool HandleHandshake(StreamFrame.Kind kind, ReadOnlySpan<byte> payload)
    {
        if (_isServerSide && kind == StreamFrame.Kind.Hello)
        {
            if (!payload.SequenceEqual(Encoding.UTF8.GetBytes(_host.Settings.ConnectionKey)))
            {
                _host.Logger.LogDebug("Refused a stream connection from {EndPoint}: wrong key", RemoteEndPoint);
                CloseGracefully(DisconnectInfo.Of(DisconnectReason.Refused), StreamFrame.Kind.Refuse, default);
                return false;
            }
            QueueFrame(StreamFrame.Kind.Welcome, default);
            _host.Endpoint.ReportConnected(this);
            return true;
        }
        if (!_isServerSide && kind == StreamFrame.Kind.Welcome)
        {
            _host.Endpoint.ReportConnected(this);
            return true;
        }
        if (!_isServerSide && kind == StreamFrame.Kind.Refuse)
        {
            Abort(new DisconnectInfo(DisconnectReason.Refused, payload.ToArray()));
            return false;
        }
        Abort(DisconnectInfo.Of(_isServerSide ? DisconnectReason.ProtocolViolation : DisconnectReason.ConnectFailed));
        return false;
    }

    private async Task<bool> ReadExactlyAsync(byte[] buffer, int count, CancellationToken token)
    {
        var read = 0;
        while (read < count)
        {
            var n = await _socket.ReceiveAsync(buffer.AsMemory(read, count - read), SocketFlags.None, token).ConfigureAwait(false);
            if (n == 0)
            {
                return false;
            }
            read += n;
        }
        return true;
    }

    private void Shutdown()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }
        try
        {
            _stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        _socket.Dispose();
        _host.Forget(this);
    }

    private void DrainQueue()
    {
        lock (_sendQueue)
        {
            _closeQueued = true;
            while (_sendQueue.TryDequeue(out var frame))
            {
                ArrayPool<byte>.Shared.Return(frame.Buffer);
            }
        }
    }
}
