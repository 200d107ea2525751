/*
 * Turns the callbacks of a chat client into plain lists and counters that tests can query
 * afterwards. Message bytes are decoded as UTF-8 and array callbacks are flattened to one entry
 * per element. Order is kept within each list, but not between different lists.
 */
using System.Text;
using Darvok.Chat.Client;
using Darvok.Chat.Protocol;

namespace Darvok.Chat.Tests.Support;

/// <summary>Writes down every callback a chat client makes, in order.</summary>
internal sealed class RecordingListener : IChatClientListener
{
    public int Connected { get; private set; }

    public List<ChatDisconnectCause> Disconnections { get; } = [];

    public List<ChatState> States { get; } = [];

    /// <summary>Private messages as (sender, text, channel).</summary>
    public List<(string Sender, string Text, string Channel)> Private { get; } = [];

    /// <summary>Channel messages as (channel, sender, text), batches flattened.</summary>
    public List<(string Channel, string Sender, string Text)> Public { get; } = [];

    /// <summary>
    /// Counts callbacks, not messages: one OnGetMessages call with three senders adds 1 here and
    /// three entries to Public.
    /// </summary>
    public int Batches { get; private set; }

    public List<(string Channel, bool Ok)> Subscribed { get; } = [];

    public List<string> Unsubscribed { get; } = [];

    /// <summary>
    /// Joins and leaves share one list so their relative order can be checked, for example
    /// "+bob@room" followed by "-bob@room".
    /// </summary>
    public List<string> Notices { get; } = [];

    /// <summary>
    /// Holds the dictionary instance the client passed, not a copy, so a later change to that
    /// instance would show here.
    /// </summary>
    public List<(string Channel, string User, IReadOnlyDictionary<string, byte[]?> Properties)> PropertyChanges { get; } = [];

    public List<(string User, ChatUserStatus Status)> Statuses { get; } = [];

    public List<ChatErrorCode> Errors { get; } = [];

    public void OnConnected() => Connected++;

    public void OnDisconnected(ChatDisconnectCause cause) => Disconnections.Add(cause);

    public void OnChatStateChange(ChatState state) => States.Add(state);

    /// <summary>
    /// The tuple starts with the sender and ends with the channel, whereas entries in Public start
    /// with the channel.
    /// </summary>
    public void OnPrivateMessage(string sender, byte[] message, string channelName) => Private.Add((sender, Encoding.UTF8.GetString(message), channelName));

    /// <summary>
    /// Senders and messages are paired by index, so a messages array shorter than senders throws
    /// here.
    /// </summary>
    public void OnGetMessages(string channelName, string[] senders, byte[][] messages)
    {
        Batches++;
        for (int i = 0; i < senders.Length; i++)
        {
            Public.Add((channelName, senders[i], Encoding.UTF8.GetString(messages[i])));
        }
    }

    /// <summary>
    /// Results are matched to channels by index, and a refused channel is recorded too, with Ok set
    /// to false.
    /// </summary>
    public void OnSubscribed(string[] channels, bool[] results)
    {
        for (int i = 0; i < channels.Length; i++)
        {
            Subscribed.Add((channels[i], results[i]));
        }
    }

    public void OnUnsubscribed(string[] channels) => Unsubscribed.AddRange(channels);

    public void OnUserSubscribed(string channel, string user) => Notices.Add($"+{user}@{channel}");

    public void OnUserUnsubscribed(string channel, string user) => Notices.Add($"-{user}@{channel}");

    public void OnChannelPropertiesChanged(string channel, string userId, IReadOnlyDictionary<string, byte[]?> properties) =>
        PropertyChanges.Add((channel, userId, properties));

    public void OnStatusUpdate(string user, ChatUserStatus status) => Statuses.Add((user, status));

    /// <summary>
    /// Keeps only the code; a test cannot read the operation or the detail text from this listener.
    /// </summary>
    public void OnErrorReply(ChatErrorCode code, ChatOperation operation, string detail) => Errors.Add(code);
}
