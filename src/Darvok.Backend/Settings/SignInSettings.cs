namespace Darvok.Backend.Settings;

/// <summary>The sign-in message's fixed parts, lifetimes of challenges and sessions, and the per-address rate limit.</summary>
public sealed class SignInSettings
{
    public string Domain { get; set; } = "darvok.local";
    public string Uri { get; set; } = "https://darvok.local";
    public string Statement { get; set; } = "Sign in to Darvok with this wallet. This request costs nothing.";
    public int ChainId { get; set; } = 1;
    public int ChallengeLifetimeSeconds { get; set; } = 300;
    public int SessionLifetimeHours { get; set; } = 24;

    /// <summary>Requests to the two sign-in endpoints allowed per client address and window.</summary>
    public int RateLimitPermits { get; set; } = 60;
    public int RateLimitWindowSeconds { get; set; } = 60;
}
