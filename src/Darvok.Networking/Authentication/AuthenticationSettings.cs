namespace Darvok.Networking.Authentication;

/// <summary>The "Authentication" settings section of a game server. Off while <see cref="Url"/> is empty.</summary>
public sealed class AuthenticationSettings
{
    public const string SECTION = "Authentication";

    /// <summary>The back end's base address (ending in "/"); HTTPS unless it is a loopback address.</summary>
    public string Url { get; set; } = "";

    /// <summary>How long one question to the back end may take; past it the connect is refused.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long an answer is reused for the same token (reconnects come in bursts).</summary>
    public TimeSpan CacheDuration { get; set; } = TimeSpan.FromSeconds(60);

    public bool IsEnabled => !string.IsNullOrWhiteSpace(Url);
}
