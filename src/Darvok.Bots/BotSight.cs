using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Model;

namespace Darvok.Bots;

/// <summary>
/// What a bot can see in a frame: its own robot and the opponents in view. Reads the frame
/// only; the line cast looks at the map's static geometry, which is what hides a robot.
/// </summary>
internal sealed class BotSight
{
    private readonly PhysicsHitBuffer3D _hits = new(16);

    /// <summary>The robot of <paramref name="slot"/>, or <see cref="EntityHandle.None"/>.</summary>
    public static EntityHandle FindOwnRobot(Frame frame, PlayerSlot slot)
    {
        foreach (var item in frame.Iterate<MyPlayer>())
        {
            if (item.Component.PlayerRef == slot)
            {
                return item.Entity;
            }
        }
        return EntityHandle.None;
    }

    /// <summary>
    /// The nearest living, visible opponent within <paramref name="range"/> with nothing static in
    /// between; the first in storage order among equally near ones.
    /// </summary>
    public EntityHandle NearestVisibleOpponent(Frame frame, EntityHandle self, FixedVector3 eye, Fixed64 range, out FixedVector3 position)
    {
        position = default;
        var best = EntityHandle.None;
        var bestDistance = range * range;
        foreach (var item in frame.Iterate<MyPlayer>())
        {
            var other = item.Entity;
            if (other == self || !frame.TryGet<Transform3D>(other, out var transform))
            {
                continue;
            }
            if (frame.TryGet<Status>(other, out var status) && (status.IsDead || status.IsInvisible || status.IsInvisibleByPill))
            {
                continue;
            }
            var delta = transform.Position - eye;
            var distance = delta.X * delta.X + delta.Z * delta.Z;
            if (distance > bestDistance || (distance == bestDistance && best != EntityHandle.None))
            {
                continue;
            }
            if (!HasLineOfSight(frame, eye, transform.Position))
            {
                continue;
            }
            best = other;
            bestDistance = distance;
            position = transform.Position;
        }
        return best;
    }

    private bool HasLineOfSight(Frame frame, FixedVector3 from, FixedVector3 to)
    {
        int count = frame.LineCast3D(from, to, -1, PhysicsQueryKinds.All, _hits);
        for (int i = 0; i < count; i++)
        {
            if (_hits[i].IsStatic)
            {
                return false;
            }
        }
        return true;
    }
}
