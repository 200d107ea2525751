namespace Darvok.Realtime.Host.CommandLine;

/// <summary>A command line that cannot be run; the message is the one line the user sees.</summary>
public sealed class UsageException(string message) : Exception(message);
