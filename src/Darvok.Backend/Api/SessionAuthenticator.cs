using Darvok.Backend.Contracts;
using Darvok.Backend.SignIn;
using Darvok.Backend.Storage;
using Darvok.Backend.Storage.Rows;

namespace Darvok.Backend.Api;

/// <summary>Resolves the "x-api-key" header to a live session; the token itself is only hashed, never kept or logged.</summary>
public sealed class SessionAuthenticator
{
    private const int MAX_TOKEN_LENGTH = 128;

    private readonly BackendDatabase _database;
    private readonly TimeProvider _time;

    public SessionAuthenticator(BackendDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    public async Task<SessionRow?> AuthenticateAsync(HttpContext context)
    {
        if (!context.Request.Headers.TryGetValue(BackendApiPaths.API_KEY_HEADER, out var values) || values.Count != 1)
        {
            return null;
        }
        var token = values[0];
        if (string.IsNullOrEmpty(token) || token.Length > MAX_TOKEN_LENGTH)
        {
            return null;
        }
        await using var connection = await _database.OpenAsync(context.RequestAborted);
        return await SessionStore.FindLiveAsync(connection, SessionTokens.Hash(token), _time.GetUtcNow().ToUnixTimeMilliseconds());
    }
}
