using Darvok.Runtime.Routines;

namespace Darvok.Runtime.Device;

/// <summary>A web request in flight; yield it from a routine, then read the result on the main thread.</summary>
public sealed class WebRequestOperation : IWaitCondition
{
    private readonly Task<WebResponse> _task;

    internal WebRequestOperation(string url, Task<WebResponse> task)
    {
        Url = url;
        _task = task;
    }

    public string Url { get; }

    public bool IsDone => _task.IsCompleted;

    bool IWaitCondition.KeepWaiting => !IsDone;

    /// <summary>HTTP status, or 0 when no response arrived (connection failure, timeout).</summary>
    public int StatusCode => Result.StatusCode;

    /// <summary>Body of the response as text (also for error statuses); empty until done.</summary>
    public string Text => Result.Text;

    /// <summary>What went wrong, or none for a 2xx response.</summary>
    public string? Error => Result.Error;

    public bool IsSuccess => IsDone && Result.Error is null;

    public Task<WebResponse> Task => _task;

    private WebResponse Result => _task.IsCompletedSuccessfully ? _task.Result : WebResponse.Pending;
}
