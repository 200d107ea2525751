namespace Darvok.Realtime.Protocol;

/// <summary>A message that does not decode: truncated, of an unknown kind or version, or with an impossible length.</summary>
public sealed class ProtocolException(string message) : Exception(message);
