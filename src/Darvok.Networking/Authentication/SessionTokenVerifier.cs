/*
 * Decides whether a client may connect under the user id it claims. CheckAsync first handles the
 * cases that need no back end, then looks for a remembered answer under the token's hash, and only
 * on a miss lets AskAsync send the token to the back end. Whether the user came from memory or
 * from the back end, Matches compares it with the claimed id. The constructor fixes whether
 * checking is on: without a configured address there is no HTTP client, and each check is
 * accepted.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Contracts.Responses;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Networking.Authentication;

/// <summary>
/// Asks the back end which user a session token belongs to and compares it with the user id a
/// client claims. The token is sent only to the configured back end and never logged; answers are
/// remembered briefly by the token's hash.
/// </summary>
public sealed class SessionTokenVerifier : IDisposable
{
    /// <summary>
    /// Counted in characters: a token of 128 is checked, one of 129 is rejected before it is hashed
    /// or sent.
    /// </summary>
    private const int MAX_TOKEN_LENGTH = 128;
    /// <summary>
    /// Bounds the memory used for answers. The count is tested just before an insert, so checks
    /// running at the same time can pass it slightly.
    /// </summary>
    private const int MAX_REMEMBERED = 10_000;

    private readonly AuthenticationSettings _settings;
    private readonly ILogger _logger;
    private readonly HttpClient? _http;
    private readonly TimeProvider _time;
    /// <summary>
    /// Keyed by the token's SHA-256 in hex, so the tokens themselves are not kept here. Only
    /// answers that named a user are stored.
    /// </summary>
    private readonly ConcurrentDictionary<string, (SessionUser User, DateTimeOffset Until)> _answers = new(StringComparer.Ordinal);

    public SessionTokenVerifier(AuthenticationSettings settings, ILogger? logger = null, HttpMessageHandler? handler = null, TimeProvider? time = null)
    {
        _settings = settings;
        _logger = logger ?? NullLogger.Instance;
        _time = time ?? TimeProvider.System;
        if (!settings.IsEnabled)
        {
            return;
        }
        // A relative path replaces the last segment of a base that has no closing slash: "x"
        // against "/api" gives "/x", but against "/api/" it gives "/api/x".
        var url = settings.Url.EndsWith('/') ? settings.Url : settings.Url + "/";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var baseAddress) || (baseAddress.Scheme != Uri.UriSchemeHttps && !(baseAddress.Scheme == Uri.UriSchemeHttp && IsLoopback(baseAddress))))
        {
            throw new ArgumentException("Authentication:Url must be an https address, or http on a loopback address: session tokens travel in it.", nameof(settings));
        }
        _http = new HttpClient(handler ?? new SocketsHttpHandler()) { BaseAddress = baseAddress, Timeout = settings.Timeout };
    }

    /// <summary>False while no back end is configured: then every connect is let through unchecked.</summary>
    public bool IsEnabled => _http is not null;

    /// <summary>Accepts when <paramref name="token"/> is a live session of the user named by <paramref name="userId"/> (its account id, number or wallet).</summary>
    public async Task<SessionCheckResult> CheckAsync(string userId, string? token, CancellationToken cancellationToken = default)
    {
        if (_http is null)
        {
            return new SessionCheckResult(SessionCheckStatus.Accepted, "Authentication is off.");
        }
        if (string.IsNullOrEmpty(token) || token.Length > MAX_TOKEN_LENGTH)
        {
            return new SessionCheckResult(SessionCheckStatus.Rejected, "A session token is required.");
        }
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
        var now = _time.GetUtcNow();
        // An entry is stale from the very moment of Until. With 60 seconds of cache, an answer
        // stamped at second 0 still serves at 59 and is asked for again at 60; a duration of zero
        // means no reuse.
        if (!_answers.TryGetValue(key, out var known) || known.Until <= now)
        {
            var (user, failure) = await AskAsync(token, cancellationToken).ConfigureAwait(false);
            if (user is null)
            {
                // Failures are not remembered, so the next attempt with this token asks again, and
                // a short outage does not outlast itself.
                return failure;
            }
            if (_answers.Count >= MAX_REMEMBERED)
            {
                // Drops all answers instead of choosing old ones; the only cost is that live
                // tokens are asked about once more.
                _answers.Clear();
            }
            // Counts from the time taken before the request, so a slow answer is kept for less
            // time, not longer.
            known = (user, now + _settings.CacheDuration);
            _answers[key] = known;
        }
        // Runs on remembered answers too. The key covers the token alone, so the same token sent
        // with another user id must be compared afresh.
        return Matches(known.User, userId)
            ? new SessionCheckResult(SessionCheckStatus.Accepted, "")
            : new SessionCheckResult(SessionCheckStatus.Rejected, "The session belongs to another user.");
    }

    /// <summary>
    /// Also disposes a handler passed to the constructor, since HttpClient owns its handler by
    /// default.
    /// </summary>
    public void Dispose() => _http?.Dispose();

    /// <summary>True when <paramref name="userId"/> names this user by account id, number or wallet address.</summary>
    public static bool Matches(SessionUser user, string userId) =>
        (user.uuid.Length > 0 && string.Equals(user.uuid, userId, StringComparison.Ordinal))
        || string.Equals(user.id.ToString(System.Globalization.CultureInfo.InvariantCulture), userId, StringComparison.Ordinal)
        || (user.wallet_id.Length > 0 && string.Equals(user.wallet_id, userId, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Returns either a user or a failure. Beside a user the failure is a default value, whose
    /// status reads as Accepted, so callers must test the user and not the status.
    /// </summary>
    private async Task<(SessionUser? User, SessionCheckResult Failure)> AskAsync(string token, CancellationToken cancellationToken)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, BackendApiPaths.SESSION_USER)
            {
                Content = JsonContent.Create(new SessionUserRequest(), options: BackendJson.Options),
            };
            request.Headers.Add(BackendApiPaths.API_KEY_HEADER, token);
            using var response = await _http!.SendAsync(request, cancellationToken).ConfigureAwait(false);
            // Only 401 and 403 are a verdict on the token. Other unsuccessful codes, such as 500,
            // say nothing about it and become Unavailable below.
            if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
            {
                return (null, new SessionCheckResult(SessionCheckStatus.Rejected, "The session token is not live."));
            }
            if (!response.IsSuccessStatusCode)
            {
                _logger.LogWarning("The back end answered the session check with {Status}", (int)response.StatusCode);
                return (null, new SessionCheckResult(SessionCheckStatus.Unavailable, "The session could not be checked."));
            }
            var result = await response.Content.ReadFromJsonAsync<SessionUserResult>(BackendJson.Options, cancellationToken).ConfigureAwait(false);
            return result?.data is { } user
                ? (user, default)
                : (null, new SessionCheckResult(SessionCheckStatus.Rejected, "The session token is not live."));
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or NotSupportedException)
        {
            // HttpClient raises TaskCanceledException both for its own timeout and for the
            // caller's cancellation, so either one ends as Unavailable here instead of being
            // thrown to the caller.
            _logger.LogWarning("The session check failed: {Error}", exception.Message);
            return (null, new SessionCheckResult(SessionCheckStatus.Unavailable, "The session could not be checked."));
        }
    }

    /// <summary>
    /// The second test covers hosts written as IP addresses, where any IPv4 address beginning with
    /// 127 counts as loopback.
    /// </summary>
    private static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.Host, out var ip) && IPAddress.IsLoopback(ip));
}
