namespace Darvok.Runtime.Routines;

/// <summary>Resumes the routine once the task has finished, whether it ran to completion, failed or was cancelled.</summary>
public sealed class WaitForTask(Task task) : IWaitCondition
{
    public Task Task { get; } = task;

    public bool KeepWaiting => !Task.IsCompleted;
}
