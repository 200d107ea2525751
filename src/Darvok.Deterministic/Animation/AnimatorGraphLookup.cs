/*
 * Turns an animator's graph reference into a graph with at least one state, or null, on which the
 * animator's callers bind nothing and read zero.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Logging;

namespace Darvok.Deterministic.Animation;

/// <summary>Resolves an animator's graph, logging a missing one once per identifier instead of every tick.</summary>
internal static class AnimatorGraphLookup
{
    private static readonly HashSet<AssetGuid> _reported = new();

    public static CustomAnimatorGraph? Find(FrameBase frame, AssetRef<CustomAnimatorGraph> reference)
    {
        var graph = frame.FindAsset(reference);
        // A graph without states is refused like a missing one, since its EntryStateIndex is −1
        // and nothing could be stepped.
        if (graph != null && graph.States.Count > 0)
        {
            return graph;
        }
        lock (_reported)
        {
            if (!_reported.Add(reference.Id))
            {
                return null;
            }
        }
        // Logged after the lock is released, so other threads' lookups do not wait for the logger.
        SimulationLog.Error(graph != null
            ? $"{graph} has no states; animators that use it stand still."
            : reference.IsValid
                ? $"A CustomAnimator names the graph {reference.Id.Value}, which is not a CustomAnimatorGraph; it stands still."
                : "A CustomAnimator has no graph; it stands still.");
        return null;
    }
}
