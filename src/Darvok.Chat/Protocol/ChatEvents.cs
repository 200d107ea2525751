namespace Darvok.Chat.Protocol;

/// <summary>The server accepted the hello; <paramref name="UserId"/> is the id it knows the client by.</summary>
public sealed record WelcomeEvent(ushort Version, string UserId, int MaxContentBytes);

/// <summary>The server closes the connection, and why.</summary>
public sealed record RefusedEvent(ChatErrorCode Code, string Reason);

/// <summary>A private message; <paramref name="Channel"/> is "{sender}:{receiver}" on both ends.</summary>
public sealed record PrivateMessageEvent(string Channel, string Sender, byte[] Content);

/// <summary>Messages of one public channel in the order they were published.</summary>
public sealed record ChannelMessagesEvent(string Channel, string[] Senders, byte[][] Contents);

/// <summary>The outcome of subscribing to one channel, with its state when subscribed.</summary>
public sealed record SubscribedChannel(string Channel, bool Ok, bool PublishSubscribers, string[] Subscribers, ChannelProperty[] Properties);

public sealed record SubscribedEvent(SubscribedChannel[] Channels);

public sealed record UnsubscribedEvent(string[] Channels);

/// <summary>A user joined or left a channel that publishes its subscribers; the frame's operation says which.</summary>
public sealed record ChannelUserEvent(string Channel, string User);

public sealed record PropertiesChangedEvent(string Channel, string User, ChannelProperty[] Properties);

public sealed record StatusUpdateEvent(string User, ChatUserStatus Status);

/// <summary>An operation failed; the connection stays open.</summary>
public sealed record ErrorEvent(ChatErrorCode Code, ChatOperation Operation, string Detail);
