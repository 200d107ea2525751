/*
 * Sends GET and POST requests through one shared HttpClient and returns at once with an operation
 * to wait on. Both public paths meet in Send, which checks the address, adds the headers and
 * starts SendAsync. Timeouts, connection failures and error statuses come back as a WebResponse
 * with its error text set, so callers inspect the result instead of catching exceptions from the
 * transfer.
 */
using System.Net.Http.Headers;
using System.Text;
using Darvok.Runtime.Logging;

namespace Darvok.Runtime.Device;

/// <summary>
/// Web requests with headers and a raw body. Requests run off the main thread; the result is read from
/// the returned operation. Only http and https addresses are accepted.
/// </summary>
public sealed class WebRequests : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private static readonly LogGroup _log = Log.For("Web");
    private readonly HttpClient _client;

    /// <summary>
    /// A handler passed in carries the requests instead of the default one, and is disposed along
    /// with the client.
    /// </summary>
    public WebRequests(HttpMessageHandler? handler = null)
    {
        // Per-request timeouts are applied with cancellation, so the client's own one is off.
        _client = handler is null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = Timeout.InfiniteTimeSpan;
    }

    public WebRequestOperation Post(string url, string body, string contentType = "application/json", IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null) =>
        Post(url, Encoding.UTF8.GetBytes(body), contentType, headers, timeout);

    public WebRequestOperation Post(string url, byte[] body, string contentType, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, url);
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        request.Content = content;
        return Send(url, request, headers, timeout);
    }

    public WebRequestOperation Get(string url, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null) =>
        Send(url, new HttpRequestMessage(HttpMethod.Get, url), headers, timeout);

    public void Dispose() => _client.Dispose();

    private WebRequestOperation Send(string url, HttpRequestMessage request, IReadOnlyDictionary<string, string>? headers, TimeSpan? timeout)
    {
        // The caller has already built the request, so a refusal disposes it here and returns an
        // operation that is already done, with status 0.
        if (!IsWebAddress(url))
        {
            request.Dispose();
            return new WebRequestOperation(url, Task.FromResult(new WebResponse(0, "", $"Not an http or https address: {url}")));
        }
        if (headers is not null)
        {
            foreach (var (name, value) in headers)
            {
                // Values go out as given, even where the strict header parser would reject their
                // format.
                request.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return new WebRequestOperation(url, SendAsync(request, timeout ?? DefaultTimeout));
    }

    private async Task<WebResponse> SendAsync(HttpRequestMessage request, TimeSpan timeout)
    {
        // One timer covers both sending and reading the body: with 30 seconds, a reply that starts
        // after 20 leaves 10 for the rest.
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using (request)
            using (var response = await _client.SendAsync(request, cancel.Token).ConfigureAwait(false))
            {
                var text = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                // A 404 keeps its status and body and gets the error "HTTP/1.1 404 Not Found"; the
                // prefix is fixed text, not the protocol version used. Statuses 200 to 299 leave
                // the error null.
                var error = response.IsSuccessStatusCode ? null : $"HTTP/1.1 {status} {response.ReasonPhrase}";
                return new WebResponse(status, text, error);
            }
        }
        catch (OperationCanceledException)
        {
            return new WebResponse(0, "", "Request timeout");
        }
        catch (HttpRequestException error)
        {
            return new WebResponse(0, "", error.Message);
        }
        catch (Exception error)
        {
            // Failures of any other type are logged as well as returned, because the two expected
            // kinds are handled above.
            _log.Error($"Unexpected web request failure: {error.Message}");
            return new WebResponse(0, "", error.Message);
        }
    }

    internal static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
