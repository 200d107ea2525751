using System.Collections.Concurrent;
using Darvok.Backend.Contracts;
using Darvok.Backend.SignIn;
using Darvok.Backend.Storage;
using Darvok.Backend.Storage.Rows;

namespace Darvok.Backend.Api;

/// <summary>
/// Resolves the "x-api-key" header to a live session; the token itself is only hashed, never kept
/// or logged. Sessions never change once issued (there is no sign-out; they only expire), so live
/// ones are remembered by hash and every request still checks the expiry against the clock.
/// </summary>
public sealed class SessionAuthenticator
{
    private const int MAX_TOKEN_LENGTH = 128;
    private const int MAX_REMEMBERED = 100_000;

    private readonly BackendDatabase _database;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, SessionRow> _live = new(StringComparer.Ordinal);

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
        var hash = SessionTokens.Hash(token);
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        if (_live.TryGetValue(hash, out var remembered))
        {
            if (remembered.ExpiresAt > now)
            {
                return remembered;
            }
            _live.TryRemove(hash, out _);
            return null;
        }

        SessionRow? session;
        await using (var connection = await _database.OpenAsync(context.RequestAborted))
        {
            session = await SessionStore.FindLiveAsync(connection, hash, now);
        }
        if (session is not null)
        {
            if (_live.Count >= MAX_REMEMBERED)
            {
                _live.Clear();
            }
            _live[hash] = session;
        }
        return session;
    }
}
