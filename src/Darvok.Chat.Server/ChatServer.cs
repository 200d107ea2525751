using System.Collections.Concurrent;
using System.Diagnostics;
using Darvok.Chat.Protocol;
using Darvok.Chat.Server.Core;
using Microsoft.Extensions.Logging;

namespace Darvok.Chat.Server;

/// <summary>
/// The chat logic, apart from any transport: a transport hands it connections and frames, it answers
/// through <see cref="IChatPeer"/>. Every public member must be called from one thread (the host's
/// service loop); only the token checks run elsewhere, and their outcomes are taken in by
/// <see cref="Tick"/> on that thread. Frames from one connection are handled in arrival order and
/// every fan-out writes to each receiver in that order, so messages from one sender reach one
/// receiver in the order they were sent.
/// </summary>
public sealed partial class ChatServer
{
    // A history frame's content stays below the frame limit by the size of its channel name and headers.
    private const int HISTORY_FRAME_BUDGET = ChatProtocol.MAX_FRAME_BYTES - 2048;

    private readonly ChatServerOptions _options;
    private readonly ILogger _logger;
    private readonly IChatTokenValidator? _tokenValidator;
    private readonly ChatFrameWriter _writer = new(1024);
    private readonly Dictionary<long, ChatSession> _sessions = [];
    private readonly Dictionary<string, ChatSession> _users = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ChatChannelState> _channels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<ChatSession>> _watchers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(ChatSession Session, HelloRequest Hello, bool Valid)> _checkedTokens = new();
    private readonly CancellationTokenSource _stopping = new();

    public ChatServer(ChatServerOptions options, ILogger<ChatServer> logger, IChatTokenValidator? tokenValidator = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(logger);
        options.Validate();
        _options = options;
        _logger = logger;
        _tokenValidator = tokenValidator;
    }

    /// <summary>Raised on another thread when work for <see cref="Tick"/> was queued (a finished token check), so an idle loop can wake.</summary>
    public event Action? WorkQueued;

    /// <summary>Users welcomed and still connected.</summary>
    public int OnlineUsers => _users.Count;

    public int Channels => _channels.Count;

    public void Connected(IChatPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        var limiter = new RateLimiter(_options.MessagesPerSecond, _options.MessageBurst, Stopwatch.GetTimestamp(), Stopwatch.Frequency);
        _sessions[peer.Id] = new ChatSession(peer, limiter);
    }

    public void Disconnected(IChatPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        if (_sessions.Remove(peer.Id, out ChatSession? session))
        {
            bool wasOnline = session.State == ChatSessionState.Welcomed;
            session.State = ChatSessionState.Closed;
            if (wasOnline)
            {
                _logger.LogInformation("User {UserId} went offline ({Address})", session.UserId, peer.Address);
                Leave(session, userGoesOffline: true);
            }
        }
    }

    /// <summary>Handles one frame; a frame that cannot be read closes its connection and touches nobody else.</summary>
    public void Received(IChatPeer peer, ReadOnlySpan<byte> frame)
    {
        ArgumentNullException.ThrowIfNull(peer);
        if (!_sessions.TryGetValue(peer.Id, out ChatSession? session) || session.State == ChatSessionState.Closed)
        {
            return;
        }
        if (frame.Length > ChatProtocol.MAX_FRAME_BYTES)
        {
            Close(session, $"frame of {frame.Length} bytes exceeds {ChatProtocol.MAX_FRAME_BYTES}");
            return;
        }
        var reader = new ChatFrameReader(frame);
        ChatOperation operation = ChatOperation.Hello;
        try
        {
            operation = reader.ReadOperation();
            Dispatch(session, operation, ref reader);
        }
        catch (ChatProtocolException e)
        {
            Close(session, $"malformed {operation} frame: {e.Message}");
        }
    }

    /// <summary>Takes in the outcomes of token checks; call it on the service loop's thread every pass.</summary>
    public void Tick()
    {
        while (_checkedTokens.TryDequeue(out var checkedToken))
        {
            if (checkedToken.Session.State != ChatSessionState.Authenticating)
            {
                continue;
            }
            if (checkedToken.Valid)
            {
                Welcome(checkedToken.Session, checkedToken.Hello);
            }
            else
            {
                Refuse(checkedToken.Session, ChatErrorCode.AuthenticationFailed, "the session token was not accepted");
            }
        }
    }

    /// <summary>Tells every connection that the server stops and closes it.</summary>
    public void Stop()
    {
        _stopping.Cancel();
        foreach (ChatSession session in _sessions.Values.ToArray())
        {
            Refuse(session, ChatErrorCode.ServerStopping, "the server is stopping");
        }
    }

    private void Dispatch(ChatSession session, ChatOperation operation, ref ChatFrameReader reader)
    {
        if (session.State != ChatSessionState.Welcomed)
        {
            if (operation == ChatOperation.Hello && session.State == ChatSessionState.AwaitingHello)
            {
                HandleHello(session, ClientFrames.ReadHello(ref reader));
            }
            else if (session.State == ChatSessionState.Authenticating)
            {
                SendError(session, ChatErrorCode.NotReady, operation, "the hello is still being checked");
            }
            else
            {
                Close(session, $"{operation} before the hello");
            }
            return;
        }
        switch (operation)
        {
            case ChatOperation.SendPrivate:
                HandleSendPrivate(session, ClientFrames.ReadSendPrivate(ref reader));
                break;
            case ChatOperation.Publish:
                HandlePublish(session, ClientFrames.ReadPublish(ref reader));
                break;
            case ChatOperation.Subscribe:
                HandleSubscribe(session, ClientFrames.ReadSubscribe(ref reader));
                break;
            case ChatOperation.Unsubscribe:
                HandleUnsubscribe(session, ClientFrames.ReadUnsubscribe(ref reader).Channels);
                break;
            case ChatOperation.SetProperties:
                HandleSetProperties(session, ClientFrames.ReadSetProperties(ref reader));
                break;
            case ChatOperation.AddFriends:
                HandleAddFriends(session, ClientFrames.ReadFriends(ref reader).Users);
                break;
            case ChatOperation.RemoveFriends:
                HandleRemoveFriends(session, ClientFrames.ReadFriends(ref reader).Users);
                break;
            case ChatOperation.Hello:
                SendError(session, ChatErrorCode.InvalidHello, operation, "already welcomed");
                break;
            default:
                _logger.LogWarning("User {UserId} sent unknown operation {Operation}", session.UserId, (byte)operation);
                SendError(session, ChatErrorCode.UnknownOperation, operation, $"unknown operation {(byte)operation}");
                break;
        }
    }

    /// <summary>One frame to many sessions: it is encoded once, whatever the count.</summary>
    private static void SendToAll(IEnumerable<ChatSession> sessions, ReadOnlySpan<byte> frame)
    {
        foreach (ChatSession session in sessions)
        {
            session.Peer.Send(frame);
        }
    }

    private void SendError(ChatSession session, ChatErrorCode code, ChatOperation operation, string detail)
    {
        _logger.LogInformation("Refused {Operation} of {UserId}: {Code} {Detail}", operation, session.UserId, code, detail);
        session.Peer.Send(ServerFrames.Error(_writer, code, operation, detail));
    }

    private void Close(ChatSession session, string reason) => Refuse(session, ChatErrorCode.MalformedFrame, reason);

    /// <summary>Closes the connection with the code and reason attached; the session is gone from every channel at once.</summary>
    private void Refuse(ChatSession session, ChatErrorCode code, string reason)
    {
        _logger.LogWarning("Closing connection {Address} of user {UserId}: {Code} {Reason}", session.Peer.Address, session.UserId, code, reason);
        if (session.State == ChatSessionState.Welcomed)
        {
            Leave(session, userGoesOffline: true);
        }
        session.State = ChatSessionState.Closed;
        session.Peer.Close(ServerFrames.Refused(_writer, code, reason));
    }

    /// <summary>Drops a session's user, channels and friends; <paramref name="userGoesOffline"/> tells its watchers.</summary>
    private void Leave(ChatSession session, bool userGoesOffline)
    {
        if (_users.TryGetValue(session.UserId, out ChatSession? current) && current == session)
        {
            _users.Remove(session.UserId);
        }
        else
        {
            userGoesOffline = false;
        }
        foreach (ChatChannelState channel in session.Channels.ToArray())
        {
            RemoveSubscriber(channel, session);
        }
        session.Channels.Clear();
        foreach (string friend in session.Friends)
        {
            Unwatch(friend, session);
        }
        session.Friends.Clear();
        if (userGoesOffline)
        {
            NotifyWatchers(session.UserId, ChatUserStatus.Offline);
        }
    }
}
