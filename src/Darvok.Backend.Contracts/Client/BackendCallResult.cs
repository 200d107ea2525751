using System.Net;

namespace Darvok.Backend.Contracts.Client;

/// <summary>
/// The outcome of one request: success means a 2xx status with a readable envelope. The raw text and
/// the error text are kept because the game logs them ("Received: ", "Error While Sending: ").
/// </summary>
public sealed class BackendCallResult<TEnvelope>
    where TEnvelope : class
{
    public BackendCallResult(bool isSuccess, HttpStatusCode? statusCode, string text, TEnvelope? envelope, string errorText)
    {
        IsSuccess = isSuccess;
        StatusCode = statusCode;
        Text = text;
        Envelope = envelope;
        ErrorText = errorText;
    }

    public bool IsSuccess { get; }

    /// <summary>The HTTP status, or none when the request never got an answer.</summary>
    public HttpStatusCode? StatusCode { get; }

    /// <summary>The response body as received (empty when there was none).</summary>
    public string Text { get; }

    /// <summary>The parsed envelope; present on success and, when the body could be read, on an error status too.</summary>
    public TEnvelope? Envelope { get; }

    /// <summary>Why the request failed; empty on success.</summary>
    public string ErrorText { get; }
}
