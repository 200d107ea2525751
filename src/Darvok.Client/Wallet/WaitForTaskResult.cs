using Darvok.Runtime.Routines;

namespace Darvok.Client.Wallet;

/// <summary>Like <see cref="WaitForTask"/>: keeps a routine waiting until the task completed, failed or was cancelled, then exposes its result.</summary>
public sealed class WaitForTaskResult<T>(Task<T> task) : IWaitCondition
{
    public Task<T> Task { get; } = task;

    public bool KeepWaiting => !Task.IsCompleted;

    /// <summary>The result once the task ran to completion; the default otherwise.</summary>
    public T? Result => Task.IsCompletedSuccessfully ? Task.Result : default;

    /// <summary>Why the task did not complete, or none.</summary>
    public string? Failure => Task.IsFaulted
        ? (Task.Exception!.InnerException ?? Task.Exception).Message
        : Task.IsCanceled ? "The request was cancelled." : null;
}
