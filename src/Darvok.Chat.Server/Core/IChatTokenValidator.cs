namespace Darvok.Chat.Server.Core;

/// <summary>Checks the session token a user connects with; the server asks it once per hello.</summary>
public interface IChatTokenValidator
{
    Task<bool> ValidateAsync(string userId, string? token, CancellationToken cancellationToken);
}
