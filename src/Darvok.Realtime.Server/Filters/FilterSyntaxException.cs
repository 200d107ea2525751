namespace Darvok.Realtime.Server.Filters;

/// <summary>A lobby filter that does not parse; the message says what and where.</summary>
public sealed class FilterSyntaxException(string message) : Exception(message);
