/*
 * Keeps each session's friends and the reverse index _watchers, from a user id to the sessions
 * watching it. Both change together, so a status change finds its receivers with one lookup.
 * Welcome and Leave announce changes through NotifyWatchers, and Leave also calls Unwatch for each
 * friend.
 */
using Darvok.Chat.Protocol;
using Darvok.Chat.Server.Core;

namespace Darvok.Chat.Server;

public sealed partial class ChatServer
{
    /// <summary>Watches each new friend and answers with its status now; later changes come as they happen.</summary>
    private void HandleAddFriends(ChatSession session, string[] users)
    {
        // The whole list is checked before anything changes, so one bad id rejects the request
        // with nothing added.
        foreach (string user in users)
        {
            if (!ChatNames.IsValidUserId(user))
            {
                SendError(session, ChatErrorCode.InvalidUserId, ChatOperation.AddFriends, $"friend id of {user.Length} characters is empty, too long or has control characters");
                return;
            }
        }
        // Repeats and existing friends don't count: with 510 friends and a limit of 512, new ids
        // [a, a, b] add 2 and pass.
        int added = users.Distinct(StringComparer.Ordinal).Count(u => !session.Friends.Contains(u));
        if (session.Friends.Count + added > _options.MaxFriendsPerUser)
        {
            SendError(session, ChatErrorCode.TooManyItems, ChatOperation.AddFriends, $"a user has at most {_options.MaxFriendsPerUser} friends");
            return;
        }
        foreach (string user in users)
        {
            if (!session.Friends.Add(user))
            {
                continue;
            }
            if (!_watchers.TryGetValue(user, out HashSet<ChatSession>? watchers))
            {
                watchers = [];
                _watchers.Add(user, watchers);
            }
            watchers.Add(session);
            // Only welcomed sessions are in _users, so a user whose token is still being checked
            // shows as Offline.
            ChatUserStatus status = _users.ContainsKey(user) ? ChatUserStatus.Online : ChatUserStatus.Offline;
            session.Peer.Send(ServerFrames.StatusUpdate(_writer, user, status));
        }
    }

    private void HandleRemoveFriends(ChatSession session, string[] users)
    {
        foreach (string user in users)
        {
            if (session.Friends.Remove(user))
            {
                Unwatch(user, session);
            }
        }
    }

    /// <summary>
    /// Leaves session.Friends alone, because Leave calls this while enumerating that set.
    /// </summary>
    private void Unwatch(string user, ChatSession session)
    {
        if (_watchers.TryGetValue(user, out HashSet<ChatSession>? watchers))
        {
            watchers.Remove(session);
            // Dropping empty sets keeps _watchers from growing with ids nobody watches.
            if (watchers.Count == 0)
            {
                _watchers.Remove(user);
            }
        }
    }

    private void NotifyWatchers(string user, ChatUserStatus status)
    {
        if (!_watchers.TryGetValue(user, out HashSet<ChatSession>? watchers))
        {
            return;
        }
        SendToAll(watchers, ServerFrames.StatusUpdate(_writer, user, status));
    }
}
