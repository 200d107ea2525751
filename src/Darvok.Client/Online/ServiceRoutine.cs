using System.Collections;

namespace Darvok.Client.Online;

/// <summary>A routine of a hub service, resumed once per hub tick: each <c>yield return</c> waits one frame.</summary>
internal sealed class ServiceRoutine(IEnumerator steps)
{
    public bool IsDone { get; private set; }

    /// <summary>Runs the routine to its next wait; false once it has ended.</summary>
    public bool Step()
    {
        if (!IsDone && !steps.MoveNext())
        {
            IsDone = true;
        }
        return !IsDone;
    }
}
