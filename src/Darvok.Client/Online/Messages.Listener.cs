/*
 * Turns the chat client's callbacks into log lines and into the events of the owning service.
 * Incoming messages, private or from a channel, both end in the owner's Receive, which filters and
 * decodes them. Subscription and property changes are passed straight to events, while state
 * changes, status updates and refusals are only logged. It holds no state of its own beyond the
 * owner.
 */
using Darvok.Chat.Client;
using Darvok.Chat.Protocol;

namespace Darvok.Client.Online;

public sealed partial class Messages
{
    /// <summary>Forwards the chat client's callbacks to the service.</summary>
    private sealed class Listener(Messages owner) : IChatClientListener
    {
        public void OnConnected()
        {
            // One local copy keeps the logged details from a single client even if the field
            // changes meanwhile; with no client the values are logged as blanks.
            var client = owner._client;
            owner.ServiceLog?.Warning(ELogGroup.Messages, "Connected to Chat. App ID: {0}, Version: {1}, Region: {2}, Protocol: {3}", client?.AppId, client?.AppVersion, client?.Region, client?.Transport);
            owner.Connected?.Invoke();
        }

        public void OnDisconnected(ChatDisconnectCause cause)
        {
            owner.ServiceLog?.Warning(ELogGroup.Messages, "Disconnected from Chat");
            owner.Disconnected?.Invoke();
        }

        public void OnChatStateChange(ChatState state) => owner.ServiceLog?.Info(ELogGroup.Messages, "Chat state changed {0}", state);

        public void OnPrivateMessage(string sender, byte[] message, string channelName) => owner.Receive(sender, message, channelName);

        public void OnGetMessages(string channelName, string[] senders, byte[][] messages)
        {
            // The two arrays run in parallel: senders[i] wrote messages[i], so senders must be at
            // least as long. Receive catches decoding and handler errors, so one bad message does
            // not stop the rest of the batch.
            for (var i = 0; i < messages.Length; i++)
            {
                owner.Receive(senders[i], messages[i], channelName);
            }
        }

        public void OnSubscribed(string[] channels, bool[] results) => owner.ChannelSubscribed?.Invoke(channels, results);

        public void OnUnsubscribed(string[] channels) => owner.ChannelUnsubscribed?.Invoke(channels);

        public void OnUserSubscribed(string channel, string user) => owner.UserSubscribed?.Invoke(channel, user);

        public void OnUserUnsubscribed(string channel, string user) => owner.UserUnsubscribed?.Invoke(channel, user);

        public void OnChannelPropertiesChanged(string channel, string userId, IReadOnlyDictionary<string, byte[]?> properties) =>
            owner.ChannelPropertiesChanged?.Invoke(channel, userId, properties);

        /// <summary>
        /// Logged under the Chat group, not Messages, so its threshold is set separately.
        /// </summary>
        public void OnStatusUpdate(string user, ChatUserStatus status) => owner.ServiceLog?.Info(ELogGroup.Chat, "Status of {0}: {1}", user, status);

        public void OnErrorReply(ChatErrorCode code, ChatOperation operation, string detail) =>
            owner.ServiceLog?.Error(ELogGroup.Chat, "Chat refused {0}: {1} {2}", operation, code, detail);
    }
}
