namespace Darvok.Chat.Protocol;

/// <summary>A frame that cannot be read: truncated, oversized, or with a field out of range.</summary>
public sealed class ChatProtocolException(string message) : Exception(message);
