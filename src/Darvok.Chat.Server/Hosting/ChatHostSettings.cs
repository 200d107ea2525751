namespace Darvok.Chat.Server.Hosting;

/// <summary>Where the host listens: the "Chat" section's address and ports.</summary>
public sealed class ChatHostSettings
{
    /// <summary>The transports' tuning (ping interval, time-outs, connection limit) is read from this section.</summary>
    public const string NETWORK_SECTION = "Network";

    public string Address { get; set; } = "127.0.0.1";

    /// <summary>The datagram port; the stream listener takes the same number unless <see cref="StreamPort"/> is set.</summary>
    public int Port { get; set; } = 5057;

    public int StreamPort { get; set; }
}
