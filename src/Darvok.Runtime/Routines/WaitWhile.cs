namespace Darvok.Runtime.Routines;

/// <summary>Resumes the routine on the first frame the predicate returns false (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> predicate) : IWaitCondition
{
    public bool KeepWaiting => predicate();
}
