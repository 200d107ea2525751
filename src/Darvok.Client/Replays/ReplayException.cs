namespace Darvok.Client.Replays;

/// <summary>A record that cannot be watched; the message says why, in words for the player.</summary>
public sealed class ReplayException(string message, Exception? inner = null) : Exception(message, inner);
