namespace Darvok.Networking.Authentication;

/// <summary>How a token check ended.</summary>
public enum SessionCheckStatus : byte
{
    /// <summary>The token is live and belongs to the claimed user id.</summary>
    Accepted = 0,

    /// <summary>No token, an unknown or expired one, or one of another user.</summary>
    Rejected = 1,

    /// <summary>The back end could not be asked; the connect is refused, not let through.</summary>
    Unavailable = 2,
}

/// <summary>The outcome of <see cref="SessionTokenVerifier.CheckAsync"/> with a short reason for logs and the client.</summary>
public readonly record struct SessionCheckResult(SessionCheckStatus Status, string Message)
{
    public bool IsAccepted => Status == SessionCheckStatus.Accepted;
}
