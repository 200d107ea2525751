namespace Darvok.Chat.Protocol;

/// <summary>The first frame of a connection: who is connecting, for which application.</summary>
public sealed record HelloRequest(ushort Version, string AppId, string AppVersion, string Region, string UserId, string? Token);

/// <summary>A private message for one user; delivered on the private channel of the two users.</summary>
public sealed record SendPrivateRequest(string Target, byte[] Content);

public sealed record PublishRequest(string Channel, byte[] Content);

/// <summary>Joins channels; <paramref name="HistoryLength"/> past messages are sent to the new subscriber.</summary>
public sealed record SubscribeRequest(string[] Channels, int HistoryLength, bool PublishSubscribers);

public sealed record UnsubscribeRequest(string[] Channels);

/// <summary>One channel property; a null value removes the key.</summary>
public sealed record ChannelProperty(string Key, byte[]? Value);

public sealed record SetPropertiesRequest(string Channel, ChannelProperty[] Properties);

/// <summary>Adds or removes friends, by the frame's operation.</summary>
public sealed record FriendsRequest(string[] Users);
