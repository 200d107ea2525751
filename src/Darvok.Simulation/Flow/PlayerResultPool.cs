using System.Runtime.InteropServices;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Flow;

/// <summary>
/// Reused lists for the ranking, so a ranking allocates nothing once the pool is warm. One pool
/// per thread: peers simulated side by side (tests, a local multi-peer run) never share a list.
/// </summary>
internal static class PlayerResultPool
{
    public const int INITIAL_CAPACITY = 32;

    [ThreadStatic]
    private static Stack<List<Gameplay.PlayerResult>>? _free;

    public static List<Gameplay.PlayerResult> Get()
    {
        var free = _free ??= new Stack<List<Gameplay.PlayerResult>>();
        return free.Count > 0 ? free.Pop() : new List<Gameplay.PlayerResult>(INITIAL_CAPACITY);
    }

    public static void Return(List<Gameplay.PlayerResult> list)
    {
        list.Clear();
        (_free ??= new Stack<List<Gameplay.PlayerResult>>()).Push(list);
    }

    public static Span<Gameplay.PlayerResult> AsSpan(List<Gameplay.PlayerResult> list) => CollectionsMarshal.AsSpan(list);
}
