using Darvok.Runtime.Routines;

namespace Darvok.Client.Presentation.Audio;

/// <summary>
/// Timed waits of the client's routines, one shared object per whole hundredth of a second: a wait of s
/// seconds lasts ceil(s / 0.01) hundredths, a wait of 0 or less one frame (none is returned, which a routine yields as "next frame").
/// </summary>
public static class WaitCache
{
    private static readonly Dictionary<int, WaitForSeconds> _waits = [];

    public static WaitForSeconds? Get(float seconds)
    {
        if (seconds <= 0)
        {
            return null;
        }
        var hundredths = (int)(seconds / 0.01f + 0.999996f);
        if (!_waits.TryGetValue(hundredths, out var wait))
        {
            wait = new WaitForSeconds(hundredths * 0.01f);
            _waits[hundredths] = wait;
        }
        return wait;
    }
}
