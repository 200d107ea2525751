namespace Darvok.Client.Backend;

/// <summary>One request's outcome, filled in by the request routine once the answer is read.</summary>
public sealed class BackendCall<TResponse>
    where TResponse : class
{
    /// <summary>Whether the answer must carry a <c>data</c> member to count as a success.</summary>
    public bool RequireData { get; init; } = true;

    /// <summary>Log the JSON request body before sending.</summary>
    public bool LogBody { get; init; }

    /// <summary>Log "Received: " with the (redacted) answer on success.</summary>
    public bool LogReceived { get; init; } = true;

    public bool IsDone { get; private set; }

    public bool IsSuccess { get; private set; }

    public TResponse? Response { get; private set; }

    /// <summary>The envelope's error code; 0 when none was read.</summary>
    public int ErrorCode { get; private set; }

    /// <summary>The answer's text as received.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Why the request failed; empty on success.</summary>
    public string Error { get; private set; } = "";

    internal void Succeed(TResponse response, int errorCode, string text)
    {
        Response = response;
        ErrorCode = errorCode;
        Text = text;
        IsSuccess = true;
        IsDone = true;
    }

    internal void Fail(string error, int errorCode = 0, string text = "")
    {
        Error = error;
        ErrorCode = errorCode;
        Text = text;
        IsDone = true;
    }
}
