namespace Darvok.Backend.Api;

/// <summary>One accepted request: its parsed body, the session's user (0 on endpoints without a session) and the request context.</summary>
public sealed record ApiCall<TRequest>(TRequest Body, long UserId, string SessionId, HttpContext Context)
{
    public CancellationToken Aborted => Context.RequestAborted;
}
