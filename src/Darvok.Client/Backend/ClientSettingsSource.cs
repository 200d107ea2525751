using System.Collections.Concurrent;

namespace Darvok.Client.Backend;

/// <summary>
/// Where the client's service settings are read, by their DARVOK_ variable names: values the executable put in
/// (its command line, darvok.json, the embedded local services) over the process environment.
/// </summary>
public static class ClientSettingsSource
{
    /// <summary>The realtime server as "host:port" (its datagram port; the stream port too unless set apart).</summary>
    public const string REALTIME_ADDRESS_VARIABLE = "DARVOK_REALTIME_ADDRESS";

    public const string REALTIME_STREAM_PORT_VARIABLE = "DARVOK_REALTIME_STREAM_PORT";

    /// <summary>The chat server as "host:port" (its datagram port; the stream port too unless set apart).</summary>
    public const string CHAT_ADDRESS_VARIABLE = "DARVOK_CHAT_ADDRESS";

    public const string CHAT_STREAM_PORT_VARIABLE = "DARVOK_CHAT_STREAM_PORT";

    private static readonly ConcurrentDictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>The value of <paramref name="name"/>: the one set here, else the environment's.</summary>
    public static string? Read(string name) => _values.TryGetValue(name, out var value) ? value : Environment.GetEnvironmentVariable(name);

    /// <summary>Sets values that win over the environment for the rest of the run.</summary>
    public static void Set(IEnumerable<KeyValuePair<string, string>> values)
    {
        foreach (var (name, value) in values)
        {
            _values[name] = value;
        }
    }

    /// <summary>Forgets every value set here (tests).</summary>
    public static void Clear() => _values.Clear();
}
