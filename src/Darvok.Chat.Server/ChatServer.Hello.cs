/*
 * Takes a connection from its hello to a welcomed user, or closes it through Refuse. Without a
 * token validator HandleHello calls Welcome directly; otherwise CheckToken queues its outcome in
 * _checkedTokens, and Tick finishes with Welcome or Refuse on the service thread.
 */
using Darvok.Chat.Protocol;
using Darvok.Chat.Server.Core;
using Microsoft.Extensions.Logging;

namespace Darvok.Chat.Server;

public sealed partial class ChatServer
{
    private void HandleHello(ChatSession session, HelloRequest hello)
    {
        if (hello.Version != ChatProtocol.VERSION)
        {
            Refuse(session, ChatErrorCode.UnsupportedVersion, $"protocol version {hello.Version} is not {ChatProtocol.VERSION}");
            return;
        }
        if (!ChatNames.IsValidUserId(hello.UserId))
        {
            Refuse(session, ChatErrorCode.InvalidUserId, $"user id of {hello.UserId.Length} characters is empty, too long or has control characters");
            return;
        }
        if (hello.AppId.Length == 0 || hello.AppVersion.Length == 0
            || (_options.AppIds.Length > 0 && !_options.AppIds.Contains(hello.AppId, StringComparer.Ordinal)))
        {
            Refuse(session, ChatErrorCode.InvalidHello, "unknown application id or empty version");
            return;
        }
        session.UserId = hello.UserId;
        if (_tokenValidator == null)
        {
            Welcome(session, hello);
            return;
        }
        // Must be set before the check starts, since Tick drops outcomes of sessions not in this
        // state, such as those disconnected meanwhile.
        session.State = ChatSessionState.Authenticating;
        _ = CheckToken(session, hello);
    }

    private async Task CheckToken(ChatSession session, HelloRequest hello)
    {
        bool valid;
        try
        {
            valid = await _tokenValidator!.ValidateAsync(hello.UserId, hello.Token, _stopping.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A validator that throws, or is cancelled by Stop, counts as a rejected token.
            _logger.LogWarning("Token check for user {UserId} failed: {Error}", hello.UserId, e.Message);
            valid = false;
        }
        // This may run off the service thread, so it only queues the outcome and leaves session
        // state and _writer alone. Queuing precedes the event so that the woken loop finds the
        // entry.
        _checkedTokens.Enqueue((session, hello, valid));
        WorkQueued?.Invoke();
    }

    /// <summary>Binds the user to this connection; an older connection of the same user is closed, without telling friends it went offline.</summary>
    private void Welcome(ChatSession session, HelloRequest hello)
    {
        bool wasOnline = _users.Remove(hello.UserId, out ChatSession? older);
        // The new session must be in place before the older one is refused: Leave then sees that
        // the entry isn't its own, keeps it and sends no Offline.
        _users[hello.UserId] = session;
        session.State = ChatSessionState.Welcomed;
        if (older != null)
        {
            Refuse(older, ChatErrorCode.ReplacedByNewerConnection, "the same user id connected again");
        }
        session.Peer.Send(ServerFrames.Welcome(_writer, new WelcomeEvent(ChatProtocol.VERSION, hello.UserId, _options.MaxContentBytes)));
        _logger.LogInformation("User {UserId} is online ({Address}, app {AppId} {AppVersion}, region '{Region}'{Replaced})",
            hello.UserId, session.Peer.Address, hello.AppId, hello.AppVersion, hello.Region, wasOnline ? ", replacing its older connection" : "");
        // On a replacement watchers saw no Offline, so they get no second Online.
        if (!wasOnline)
        {
            NotifyWatchers(hello.UserId, ChatUserStatus.Online);
        }
    }
}
