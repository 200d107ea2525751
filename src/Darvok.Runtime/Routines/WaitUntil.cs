namespace Darvok.Runtime.Routines;

/// <summary>Resumes the routine on the first frame the predicate returns true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate) : IWaitCondition
{
    public bool KeepWaiting => !predicate();
}
