/*
 * Carries framed messages over one TCP socket, for either side of the link. Senders, the host's
 * timer and the reader put encoded frames in one locked queue, and a semaphore wakes the writer
 * loop to join and send them. The reader loop cuts received bytes into frames, which go to the
 * handshake while the state is Connecting and to the endpoint's events or the ping handling after
 * it. CloseGracefully ends the connection through the writer after a last frame, Abort ends it at
 * once. Run starts both loops and needs a connected socket.
 */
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
/// only queue a frame and wake the writer, so the caller never waits on the socket; the writer
/// sends what queued meanwhile in one call.
/// </summary>
internal sealed class StreamConnection : NetworkConnection
{
    private readonly StreamHost _host;
    private readonly Socket _socket;
    private readonly bool _isServerSide;
    // A read takes what fits here at once; a larger frame grows it. A write joins queued frames up to this many bytes.
    private const int READ_BUFFER_BYTES = 8 * 1024;
    private const int WRITE_BATCH_BYTES = 32 * 1024;

    /// <summary>
    /// Guarded by a lock on itself, together with _closeQueued. The buffers are rented, so whoever
    /// takes a frame out must return its buffer to the pool.
    /// </summary>
    private readonly Queue<(byte[] Buffer, int Length)> _sendQueue = new();
    /// <summary>
    /// Frames the writer has taken but not yet sent. It belongs to the writer loop alone, which is
    /// why Join can use it outside the lock.
    /// </summary>
    private readonly List<(byte[] Buffer, int Length)> _batch = [];
    /// <summary>
    /// Released once per queued frame, while one wake-up empties the whole queue. Counts left over
    /// make the writer wake, find nothing and wait again.
    /// </summary>
    private readonly SemaphoreSlim _sendSignal = new(0, int.MaxValue);
    private readonly CancellationTokenSource _stop = new();
    private long _pendingBytes;
    /// <summary>
    /// Once true, no further frame is accepted, so a close or refuse frame stays the last one.
    /// DrainQueue sets it too, so that a frame arriving after the writer has ended goes straight
    /// back to the pool.
    /// </summary>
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

    /// <summary>
    /// Start of the connect time-out. On the client it is taken before the name lookup and
    /// dialling, so both count towards it.
    /// </summary>
    public long StartedTimestamp { get; }

    public long LastReceivedTimestamp => Interlocked.Read(ref _lastReceivedTimestamp);

    /// <summary>
    /// Zero until the first pong has come back.
    /// </summary>
    public override int RoundTripMilliseconds => Volatile.Read(ref _roundTrip);

    /// <summary>Runs both loops; the client side opens with its hello.</summary>
    public void Run()
    {
        if (!_isServerSide)
        {
            // Queued before the loops start, so it is the first frame out. The server ends a
            // connection whose first frame is anything but a hello.
            QueueFrame(StreamFrame.Kind.Hello, Encoding.UTF8.GetBytes(_host.Settings.ConnectionKey));
        }
        _ = Task.Run(ReadLoopAsync);
        _ = Task.Run(WriteLoopAsync);
    }

    /// <summary>Turns an accepted connection away: the peer is told it was refused, nothing else is answered.</summary>
    public void Refuse()
    {
        // Set before the loops start, so that the reader ignores even a hello that is already
        // waiting. The refuse frame is queued before Run as well, so the writer finds it on its
        // first wake-up and closes after it.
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
        // The limit is for the payload alone; the length field and kind byte add five bytes on the
        // wire.
        if (message.Length > _host.Settings.MaxMessageSize)
        {
            return SendResult.TooLarge;
        }
        // The message is copied into a pooled frame here, so the caller may reuse its memory on
        // return. TCP keeps both kinds in order; the kind just tells the peer which channel to
        // report.
        QueueFrame(channel == ChannelKind.ReliableOrdered ? StreamFrame.Kind.Reliable : StreamFrame.Kind.Sequenced, message);
        return SendResult.Queued;
    }

    public override void Disconnect(ReadOnlySpan<byte> reason = default) => CloseGracefully(DisconnectInfo.Of(DisconnectReason.ClosedLocally), StreamFrame.Kind.Close, reason);

    /// <summary>Sends a last frame (close or refuse) and ends the connection once it is written.</summary>
    public void CloseGracefully(DisconnectInfo info, StreamFrame.Kind kind, ReadOnlySpan<byte> reason)
    {
        // Reported before the last frame is written, so the endpoint does not wait for the writer
        // or the peer.
        _host.Endpoint.ReportDisconnected(this, info);
        var frame = StreamFrame.Encode(kind, reason, out var length);
        lock (_sendQueue)
        {
            // The first close wins: a later one gives its buffer back, and its reason is not sent.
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
            // This also bounds the handshake on the server, where an accepted client may stay
            // silent instead of sending its hello.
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
        // Any received bytes count as a sign of life, not just pongs.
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
        // With an interval of 1 s, a link that sends nothing is pinged about every second, while
        // one that keeps sending is pinged once 4 s have passed since the last ping. A ping counts
        // as a send too, since Enqueue stamps it.
        if ((sinceSent >= interval && sincePing >= interval) || sincePing >= interval * 4)
        {
            _lastPingTimestamp = now;
            // The peer echoes these bytes unchanged, so the round trip is measured on this side's
            // clock alone and the two clocks need not agree.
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
        // Stamped when a frame is queued, not when the socket takes it.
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
        // Checked after queueing, so the frame that crosses the limit ends the connection rather
        // than being turned down. With a limit of 1000 and 900 bytes pending, a frame of 200 makes
        // 1100 and aborts.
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
                    bool last;
                    int frames;
                    lock (_sendQueue)
                    {
                        frames = TakeBatch();
                        if (frames == 0)
                        {
                            break;
                        }
                        // Read under the same lock as the batch. Nothing can be queued behind a
                        // close frame, so a set flag and an empty queue mean that this batch ends
                        // with it.
                        last = _closeQueued && _sendQueue.Count == 0;
                    }
                    // A lone frame is sent from its own buffer without a copy. Either way one
                    // rented array results, which the inner finally returns.
                    var (buffer, length) = frames == 1 ? _batch[0] : Join();
                    try
                    {
                        await _socket.SendAsync(buffer.AsMemory(0, length), SocketFlags.None, token).ConfigureAwait(false);
                    }
                    finally
                    {
                        Interlocked.Add(ref _pendingBytes, -length);
                        ArrayPool<byte>.Shared.Return(buffer);
                        // Without this the outer finally would return a lone frame's buffer to the
                        // pool a second time.
                        _batch.Clear();
                    }
                    if (last)
                    {
                        // Let the peer read the close frame before the socket goes.
                        _socket.Shutdown(SocketShutdown.Send);
                        // Waits for the shorter of the ping interval and 200 ms: 50 ms stays 50, 1
                        // s becomes 200. The wait does not use the stop token, so a shutdown does
                        // not cut it short.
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
            foreach (var frame in _batch)
            {
                ArrayPool<byte>.Shared.Return(frame.Buffer);
            }
            _batch.Clear();
            DrainQueue();
        }
    }

    /// <summary>
    /// Moves the queued frames that fit one write into <see cref="_batch"/> (under the queue's lock): a
    /// loaded sender then costs one socket call per burst rather than one per frame.
    /// </summary>
    private int TakeBatch()
    {
        int bytes = 0;
        // The first frame is taken whatever its size, or one above the limit would block the queue
        // for good. Frames of 20000, 10000 and 5000 bytes give a batch of 30000, as the third
        // would make 35000, above 32768; it goes in the next batch.
        while (_sendQueue.TryPeek(out var frame) && (_batch.Count == 0 || bytes + frame.Length <= WRITE_BATCH_BYTES))
        {
            _batch.Add(_sendQueue.Dequeue());
            bytes += frame.Length;
        }
        return _batch.Count;
    }

    /// <summary>Copies the batch into one pooled buffer and returns the frames' own buffers.</summary>
    private (byte[] Buffer, int Length) Join()
    {
        int length = 0;
        foreach (var frame in _batch)
        {
            length += frame.Length;
        }
        // Rent may hand out a larger array, so the real length travels along with it. The peer
        // needs no batch marker, since each frame carries its own length.
        var joined = ArrayPool<byte>.Shared.Rent(length);
        int offset = 0;
        foreach (var frame in _batch)
        {
            frame.Buffer.AsSpan(0, frame.Length).CopyTo(joined.AsSpan(offset));
            offset += frame.Length;
            ArrayPool<byte>.Shared.Return(frame.Buffer);
        }
        _batch.Clear();
        return (joined, length);
    }

    /// <summary>
    /// Reads into one buffer and takes every whole frame out of each read: a loaded link costs one
    /// socket call for many frames rather than two per frame.
    /// </summary>
    private async Task ReadLoopAsync()
    {
        var token = _stop.Token;
        // One more than the message limit, because the length field also counts the kind byte.
        var maxFrame = StreamFrame.MaxFrameLength(_host.Settings.MaxMessageSize);
        var buffer = ArrayPool<byte>.Shared.Rent(READ_BUFFER_BYTES);
        int filled = 0;
        try
        {
            while (!token.IsCancellationRequested)
            {
                int used = 0;
                int needed = StreamFrame.HEADER_SIZE;
                while (filled - used >= StreamFrame.HEADER_SIZE)
                {
                    var length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(used));
                    // Tested before the buffer can grow, so a bad length never leads to a huge
                    // rent. Zero is out of range because a frame holds at least its kind byte.
                    if (length < 1 || length > maxFrame)
                    {
                        _host.Logger.LogWarning("{Connection} sent a frame of {Length} bytes, outside 1..{Limit}; closing it", this, length, maxFrame);
                        Abort(DisconnectInfo.Of(DisconnectReason.ProtocolViolation));
                        return;
                    }
                    // The frame is incomplete, so the loop notes the size it needs and reads on.
                    // With 60 bytes filled and a length of 101, 56 body bytes are there and needed
                    // becomes 105.
                    if (filled - used - StreamFrame.HEADER_SIZE < length)
                    {
                        needed = StreamFrame.HEADER_SIZE + length;
                        break;
                    }
                    int body = used + StreamFrame.HEADER_SIZE;
                    // The payload points into the read buffer, which is overwritten soon after.
                    // Whatever must outlive the call needs its own copy, as the close reason gets
                    // through ToArray.
                    if (!HandleFrame((StreamFrame.Kind)buffer[body], buffer.AsSpan(body + 1, length - 1)))
                    {
                        return;
                    }
                    used = body + length;
                }
                if (used > 0)
                {
                    // Moves the partial frame to the front, so the next pass finds its header at
                    // offset 0. The ranges may overlap, which Span.CopyTo handles.
                    buffer.AsSpan(used, filled - used).CopyTo(buffer);
                    filled -= used;
                }
                // The bytes held are fewer than needed at this point, so a buffer of at least that
                // size leaves room for the read below. A result of zero then means the peer
                // closed, not that the buffer was full.
                if (needed > buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(needed);
                    buffer.AsSpan(0, filled).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var read = await _socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, token).ConfigureAwait(false);
                if (read == 0)
                {
                    // A close with nothing buffered during the handshake counts as a failed
                    // connect; otherwise the peer ended the connection.
                    Abort(DisconnectInfo.Of(filled > 0 ? DisconnectReason.ClosedByRemote : State == ConnectionState.Connecting ? DisconnectReason.ConnectFailed : DisconnectReason.ClosedByRemote));
                    return;
                }
                filled += read;
                // Parts of a frame count too, so a large message that arrives slowly does not time
                // out while its bytes keep coming.
                Interlocked.Exchange(ref _lastReceivedTimestamp, Stopwatch.GetTimestamp());
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException or IOException)
        {
            Abort(DisconnectInfo.Of(State == ConnectionState.Connecting ? DisconnectReason.ConnectFailed : DisconnectReason.NetworkError));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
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
            // A ping or pong whose payload is not 8 bytes misses its case and falls to the
            // default, which closes the connection.
            case StreamFrame.Kind.Ping when payload.Length == 8:
                // Arguments are evaluated left to right, so Encode has set length before it is
                // passed on.
                Enqueue(StreamFrame.Encode(StreamFrame.Kind.Pong, payload, out var length), length);
                return true;
            case StreamFrame.Kind.Pong when payload.Length == 8:
                var sent = BinaryPrimitives.ReadInt64LittleEndian(payload);
                // Cut to whole milliseconds, so a trip of 0.8 ms reads as 0.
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
                // Returning false stops the reader, while the writer still sends the refuse frame
                // and then shuts the socket down.
                CloseGracefully(DisconnectInfo.Of(DisconnectReason.Refused), StreamFrame.Kind.Refuse, default);
                return false;
            }
            // Queued before the connection is reported, so the welcome precedes any message sent
            // in response. A client that is still connecting treats other frames as a failed
            // connect.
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

    private void Shutdown()
    {
        // The stop token doubles as the mark that shutdown has run, so a later Abort, for instance
        // from the other loop, returns here. Cancelling releases both loops from their waits, and
        // the writer then returns the queued buffers.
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
