using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Contracts.Responses;

namespace Darvok.Backend.Contracts.Client;

/// <summary>
/// Typed async client for every back-end endpoint. Each call is one POST with a JSON body; failures
/// (network errors, error statuses, unreadable bodies) come back as an unsuccessful result rather
/// than an exception, and nothing is retried here: the callers decide whether to ask again.
/// </summary>
public sealed class BackendApiClient
{
    private static readonly MediaTypeHeaderValue JsonContentType = new("application/json");

    private readonly HttpClient _http;
    private readonly Uri _baseAddress;
    private readonly Uri _debugAddress;

    /// <param name="http">Shared HTTP client; this class never changes its default headers.</param>
    /// <param name="baseAddress">Base address ending with "/"; a request address is base + path.</param>
    /// <param name="debugAddress">Base address of the debug ticket service; the base address when none.</param>
    public BackendApiClient(HttpClient http, Uri baseAddress, Uri? debugAddress = null)
    {
        _http = http;
        _baseAddress = EnsureTrailingSlash(baseAddress);
        _debugAddress = debugAddress is null ? _baseAddress : EnsureTrailingSlash(debugAddress);
    }

    /// <summary>The session token sent as "x-api-key"; set by a successful login, or by the caller.</summary>
    public string? SessionToken { get; set; }

    public Task<BackendCallResult<UserPreLoginResult>> PreLoginAsync(UserPreLoginRequest request, CancellationToken cancellationToken = default) =>
        SendAsync<UserPreLoginRequest, UserPreLoginResult>(_baseAddress, BackendApiPaths.PRE_LOGIN, request, apiKey: null, cancellationToken);

    /// <summary>Signs in; on success the returned token becomes <see cref="SessionToken"/>.</summary>
    public async Task<BackendCallResult<LoginDataRecieved>> LoginAsync(UserLoginRequest request, CancellationToken cancellationToken = default)
    {
        var result = await SendAsync<UserLoginRequest, LoginDataRecieved>(_baseAddress, BackendApiPaths.LOGIN, request, apiKey: null, cancellationToken).ConfigureAwait(false);
        if (result.IsSuccess && result.Envelope?.data is { token_key.Length: > 0 } data)
        {
            SessionToken = data.token_key;
        }
        return result;
    }

    public Task<BackendCallResult<ProfileRecieved>> GetProfileAsync(GetProfileRequest request, CancellationToken cancellationToken = default) =>
        SendAuthorisedAsync<GetProfileRequest, ProfileRecieved>(BackendApiPaths.GET_PROFILE, request, cancellationToken);

    public Task<BackendCallResult<GetMatchInfoResult>> GetMapListAsync(MatchInfoRequest request, CancellationToken cancellationToken = default) =>
        SendAuthorisedAsync<MatchInfoRequest, GetMatchInfoResult>(BackendApiPaths.GET_MAP_LIST, request, cancellationToken);

    public Task<BackendCallResult<MatchCreateResult>> CreateMatchAsync(MatchCreateRequest request, CancellationToken cancellationToken = default) =>
        SendAuthorisedAsync<MatchCreateRequest, MatchCreateResult>(BackendApiPaths.CREATE_MATCH, request, cancellationToken);

    public Task<BackendCallResult<MatchJoinResult>> JoinMatchAsync(MatchJoinRequest request, CancellationToken cancellationToken = default) =>
        SendAuthorisedAsync<MatchJoinRequest, MatchJoinResult>(BackendApiPaths.JOIN_MATCH, request, cancellationToken);

    public Task<BackendCallResult<MatchUpdateResult>> UpdateMatchEventAsync(MatchUpdateRequest request, CancellationToken cancellationToken = default) =>
        SendAuthorisedAsync<MatchUpdateRequest, MatchUpdateResult>(BackendApiPaths.UPDATE_MATCH_EVENT, request, cancellationToken);

    public Task<BackendCallResult<RankResultData>> UpdateMatchResultAsync(MatchResultRequest request, CancellationToken cancellationToken = default) =>
        SendAuthorisedAsync<MatchResultRequest, RankResultData>(BackendApiPaths.UPDATE_MATCH_RESULT, request, cancellationToken);

    /// <summary>Reads a match result; error code 3004 (with a success status) means "not yet".</summary>
    public Task<BackendCallResult<RankResultData>> GetMatchResultAsync(GetResultRequest request, CancellationToken cancellationToken = default) =>
        SendAuthorisedAsync<GetResultRequest, RankResultData>(BackendApiPaths.GET_MATCH_RESULT, request, cancellationToken);

    /// <summary>Debug ticket credit, sent to the debug address with the service API key instead of the session token.</summary>
    public Task<BackendCallResult<AddTicketResult>> AddPlayerTicketAsync(AddTicketRequest request, string serviceApiKey, CancellationToken cancellationToken = default) =>
        SendAsync<AddTicketRequest, AddTicketResult>(_debugAddress, BackendApiPaths.ADD_PLAYER_TICKET, request, serviceApiKey, cancellationToken);

    /// <summary>Writes a request body exactly as it is sent, for the callers that log it.</summary>
    public static string ToJson<TRequest>(TRequest request) => JsonSerializer.Serialize(request, BackendJson.Options);

    private Task<BackendCallResult<TResponse>> SendAuthorisedAsync<TRequest, TResponse>(string path, TRequest request, CancellationToken cancellationToken)
        where TResponse : class =>
        SendAsync<TRequest, TResponse>(_baseAddress, path, request, SessionToken, cancellationToken);

    private async Task<BackendCallResult<TResponse>> SendAsync<TRequest, TResponse>(
        Uri baseAddress, string path, TRequest request, string? apiKey, CancellationToken cancellationToken)
        where TResponse : class
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(baseAddress, path));
        var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(request, BackendJson.Options));
        content.Headers.ContentType = JsonContentType;
        message.Content = content;
        if (!string.IsNullOrEmpty(apiKey))
        {
            message.Headers.TryAddWithoutValidation(BackendApiPaths.API_KEY_HEADER, apiKey);
        }

        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(message, cancellationToken).ConfigureAwait(false);
        }
        catch (HttpRequestException exception)
        {
            return new BackendCallResult<TResponse>(false, null, "", null, exception.Message);
        }
        catch (TaskCanceledException exception) when (!cancellationToken.IsCancellationRequested)
        {
            return new BackendCallResult<TResponse>(false, null, "", null, "Request timed out: " + exception.Message);
        }

        using (response)
        {
            var bytes = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
            var text = Encoding.UTF8.GetString(bytes);
            TResponse? envelope = null;
            string parseError = "";
            try
            {
                envelope = bytes.Length == 0 ? null : JsonSerializer.Deserialize<TResponse>(bytes, BackendJson.Options);
            }
            catch (JsonException exception)
            {
                parseError = "Unreadable response: " + exception.Message;
            }

            if (!response.IsSuccessStatusCode)
            {
                var reason = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}";
                return new BackendCallResult<TResponse>(false, response.StatusCode, text, envelope, reason);
            }
            if (envelope is null)
            {
                return new BackendCallResult<TResponse>(false, response.StatusCode, text, null, parseError.Length > 0 ? parseError : "Empty response");
            }
            return new BackendCallResult<TResponse>(true, response.StatusCode, text, envelope, "");
        }
    }

    private static Uri EnsureTrailingSlash(Uri address) =>
        address.AbsoluteUri.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");
}
