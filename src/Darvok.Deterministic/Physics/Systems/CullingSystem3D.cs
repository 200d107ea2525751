using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Systems;

namespace Darvok.Deterministic.Physics;

/// <summary>
/// The 3D culling system (schedule index 0). Without an area it culls nothing; with one, an
/// entity whose transform lies outside the area counts as culled while the system is enabled.
/// The answer is computed from the frame each time, so it rolls back with the frame.
/// </summary>
public sealed class CullingSystem3D : SystemBase
{
    public CullingSystem3D(CullingArea3D? area = null) => Area = area;

    public CullingArea3D? Area { get; }

    /// <summary>Whether the frame's culling system reports the entity as culled; false when the schedule has none.</summary>
    public static bool IsCulled(FrameBase frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var systems = frame.Context.Systems;
        for (int i = 0; i < systems.Count; i++)
        {
            if (systems[i] is CullingSystem3D culling)
            {
                return frame.IsSystemEnabled(i) && culling.Culls(frame, entity);
            }
        }
        return false;
    }

    private bool Culls(FrameBase frame, EntityHandle entity)
    {
        if (Area is not { } area || !frame.Context.Components.IsRegistered<Transform3D>() || !frame.TryGet(entity, out Transform3D transform))
        {
            return false;
        }
        return !area.Contains(transform.Position);
    }
}
